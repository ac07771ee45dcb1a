/*
 * Sends notifications over D-Bus and reports clicks on them. ShowAsync gets the one shared
 * connection from ConnectAsync, calls Notify on it and returns the id the service assigns; a click
 * comes back as an ActionInvoked signal, which raises Clicked with that id. The connection is made
 * on first use, or earlier through ProbeAsync, and then reused. If connecting fails, that result
 * is kept for the life of the object, and later calls return null without trying again.
 */
using GrooveSquad.Engine.Core;
using Tmds.DBus.Protocol;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// org.freedesktop.Notifications on the session bus. Where there is no session bus, or no notification service on
/// it, that is logged once and notifications are quietly not shown.
/// </summary>
public sealed class FreedesktopNotifications : INotificationSink, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string Interface = "org.freedesktop.Notifications";

    /// <summary>
    /// Actions go in pairs, a key and then its label; "default" is the key the notification
    /// standard invokes for a click on the notification itself.
    /// </summary>
    private static readonly string[] DefaultAction = ["default", "Open"];

    private readonly string? _address;
    /// <summary>
    /// Lets one caller connect while others wait and then share the result. A semaphore is used
    /// because a lock cannot be held across an await.
    /// </summary>
    private readonly SemaphoreSlim _connectGate = new(1, 1);
    /// <summary>
    /// Set only once the service is found and the click watch is in place, so a non-null value is
    /// ready to use.
    /// </summary>
    private DBusConnection? _connection;
    private IDisposable? _watch;
    private bool _unavailable;

    /// <summary>
    /// Raised off the main thread. The match rule does not filter by id, so a listener must compare
    /// the id with those ShowAsync returned.
    /// </summary>
    public event Action<uint>? Clicked;

    /// <param name="address">A bus address; null for the session bus of this desktop.</param>
    public FreedesktopNotifications(string? address = null) => _address = address ?? DBusAddress.Session;

    /// <summary>Connects ahead of the first reminder, so a desktop without the service says so at start.</summary>
    public async Task ProbeAsync() => await ConnectAsync().ConfigureAwait(false);

    /// <summary>
    /// Null means nothing was shown, either for want of a connection or because the service
    /// answered with an error.
    /// </summary>
    public async Task<uint?> ShowAsync(string appName, string title, string body, string icon)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection == null) return null;
        try
        {
            return await connection.CallMethodAsync(Notify(connection, appName, title, body, icon),
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e)
        {
            Unavailable($"the desktop's notification service refused the notification: {e.Message}");
            return null;
        }
    }

    private static MessageBuffer Notify(DBusConnection connection, string appName, string title, string body, string icon)
    {
        using var writer = connection.GetMessageWriter();
        // The signature fixes the order and types of the writes below: name, replaced id, icon,
        // title, body, actions, hints, timeout. Changing one write without the signature makes the
        // message malformed.
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(appName);
        // Zero replaces no earlier notification, so each call shows a new one.
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(title);
        writer.WriteString(body);
        // One default action, so a click on the notification is reported back.
        writer.WriteArray(DefaultAction);
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariant(VariantValue.String("im.received"));
        writer.WriteDictionaryEnd(hints);
        // -1 leaves the display time to the desktop.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        await _connectGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Tested inside the gate, so a caller that waited sees what the previous one achieved
            // and does not connect again.
            if (_connection != null || _unavailable) return _connection;
            if (string.IsNullOrEmpty(_address))
            {
                Unavailable("there is no session bus");
                return null;
            }
            var connection = new DBusConnection(_address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                var services = await connection.ListServicesAsync().ConfigureAwait(false);
                // A service that is not running yet still counts if the bus can start it on
                // demand.
                var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
                if (!services.Contains(Service) && !activatable.Contains(Service))
                {
                    connection.Dispose();
                    Unavailable("the session bus has no notification service");
                    return null;
                }
                // Subscribed before the connection is handed out, so that a click on the very
                // first notification is not missed.
                _watch = await connection.AddMatchAsync(
                    new MatchRule { Type = MessageType.Signal, Interface = Interface, Member = "ActionInvoked", Path = ObjectPath },
                    static (Message m, object? _) => { var r = m.GetBodyReader(); return (Id: r.ReadUInt32(), Action: r.ReadString()); },
                    (Notification<(uint Id, string Action)> n) =>
                    {
                        if (n.HasValue) Clicked?.Invoke(n.Value.Id);
                    },
                    false, ObserverFlags.None, null).ConfigureAwait(false);
                _connection = connection;
                return connection;
            }
            catch (Exception e) when (e is DBusConnectFailedException or DBusConnectionException or DBusErrorReplyException or IOException or System.Net.Sockets.SocketException)
            {
                // The field is not set yet, so Dispose would not reach this connection; it has to
                // be released here.
                connection.Dispose();
                Unavailable($"the session bus cannot be reached ({e.Message})");
                return null;
            }
        }
        finally { _connectGate.Release(); }
    }

    /// <summary>
    /// Only the first reason is logged; later calls return at once.
    /// </summary>
    private void Unavailable(string why)
    {
        if (_unavailable) return;
        _unavailable = true;
        Log.Info($"Desktop notifications are off: {why}. Reminders are kept but not shown.");
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _connection?.Dispose();
        _connectGate.Dispose();
    }
}
