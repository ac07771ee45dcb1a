using System.Diagnostics;
using GrooveSquad.Game.Platform;
using Tmds.DBus.Protocol;

namespace GrooveSquad.Game.Tests.Platform;

/// <summary>A test that needs dbus-daemon; skipped, with the reason, on a machine without one.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set, so the search of PATH has to happen here, before
    /// the test class is built.
    /// </summary>
    public BusFactAttribute()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "dbus-daemon")));
        if (!found) Skip = "no dbus-daemon on this machine to start a private session bus (apt-get install dbus)";
    }
}

/// <summary>
/// A private session bus started for the test, with a stand-in notification server on it: a reminder that falls
/// due reaches the server with the game's name, its title and its body, and a click comes back.
/// </summary>
public sealed class NotificationBusTests : IDisposable
{
    private readonly Process? _daemon;
    private readonly string? _address;
    /// <summary>
    /// Why the bus did not start, or null. The tests assert that it is null, so a reason set here
    /// fails them with that text.
    /// </summary>
    private readonly string? _skip;

    public NotificationBusTests()
    {
        try
        {
            var info = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // The address goes to standard output, where it is read below. Without forking, the
            // daemon stays the process that was started, so Dispose can kill it.
            foreach (var a in new[] { "--session", "--print-address", "--nofork" }) info.ArgumentList.Add(a);
            _daemon = Process.Start(info);
            var line = _daemon!.StandardOutput.ReadLineAsync();
            // Only the first line is read, and the wait is bounded so that a silent daemon cannot
            // hang the run.
            if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result)) _skip = "dbus-daemon printed no address";
            else _address = line.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Thrown when the program cannot be started; _daemon then stays null, which Dispose
            // allows for.
            _skip = "no dbus-daemon on this machine: " + e.Message;
        }
    }

    public void Dispose()
    {
        if (_daemon is { HasExited: false }) _daemon.Kill();
        _daemon?.Dispose();
    }

    /// <summary>Answers Notify with increasing ids and records what it was sent.</summary>
    private sealed class FakeServer : IPathMethodHandler
    {
        /// <summary>
        /// Continuations run asynchronously, so the waiting test does not resume inside the
        /// connection's message handler.
        /// </summary>
        public readonly TaskCompletionSource<(string App, string Title, string Body, string[] Actions)> Received = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString == "org.freedesktop.Notifications" && request.MemberAsString == "Notify")
            {
                var r = request.GetBodyReader();
                string app = r.ReadString();
                // The body can only be read in order: app name, replaced id, icon, title, body,
                // actions. The id and the icon are read just to reach what follows.
                r.ReadUInt32();
                r.ReadString();
                string title = r.ReadString();
                string body = r.ReadString();
                string[] actions = r.ReadArrayOfString();
                using var writer = context.CreateReplyWriter("u");
                // The answer is 7 for any Notify call, and the click signal in the test must carry
                // the same id.
                writer.WriteUInt32(7);
                context.Reply(writer.CreateMessage());
                Received.TrySetResult((app, title, body, actions));
            }
            else context.ReplyUnknownMethodError();
            return default;
        }
    }

    [BusFact]
    public async Task A_due_reminder_reaches_the_desktops_notification_service_and_a_click_comes_back()
    {
        Assert.True(_skip == null, _skip);
        using var server = new DBusConnection(_address!);
        await server.ConnectAsync();
        var fake = new FakeServer();
        server.AddMethodHandler(fake);
        // The name is taken after the handler is added, so a client that finds the service also
        // finds it answering.
        await server.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);

        // The service reads this variable through its clock delegate, so changing it below moves
        // the service's time.
        var now = new DateTime(2026, 5, 30, 18, 59, 0);
        string dir = Directory.CreateTempSubdirectory("gs-bus-").FullName;
        try
        {
            // Given the private address, the sink does not reach the user's own desktop.
            using var sink = new FreedesktopNotifications(_address);
            var service = new DesktopNotificationService(Path.Combine(dir, "n.json"), sink, "Groove Squad", () => now);
            // Listening after the service, so the click has reached it when the test sees the click.
            var clicked = new TaskCompletionSource<uint>(TaskCreationOptions.RunContinuationsAsynchronously);
            sink.Clicked += id => clicked.TrySetResult(id);
            service.Schedule(new ScheduledNotification { Title = "Groove Squad", Body = "The bass is bored without you.", DeliveryTime = new DateTime(2026, 5, 30, 19, 0, 0) });

            service.Deliver(); // a minute early: nothing goes out
            Assert.Single(service.Pending);
            Assert.False(fake.Received.Task.IsCompleted);
            // Now exactly 19:00, the delivery time itself, which already counts as due.
            now = now.AddMinutes(1);
            service.Deliver();
            // Sending goes over the bus and may finish after Deliver returns, hence the wait with
            // a limit.
            var got = await fake.Received.Task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(("Groove Squad", "Groove Squad", "The bass is bored without you."), (got.App, got.Title, got.Body));
            Assert.Contains("default", got.Actions);
            Assert.Empty(service.Pending);

            // The server reports the click on notification 7.
            using (var writer = server.GetMessageWriter())
            {
                // No destination, so the signal is broadcast. The signature "us" is an unsigned
                // integer and a string, and the two writes must follow in that order.
                writer.WriteSignalHeader(null, "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "ActionInvoked", "us");
                writer.WriteUInt32(7);
                writer.WriteString("default");
                Assert.True(server.TrySendMessage(writer.CreateMessage()));
            }
            Assert.Equal(7u, await clicked.Task.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.True(service.OpenedFromNotification);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [BusFact]
    public async Task A_bus_without_a_notification_service_is_logged_once_and_nothing_fails()
    {
        Assert.True(_skip == null, _skip);
        // The log is process-wide; the sink is removed in the finally block so that later tests do
        // not write to it.
        var log = new GrooveSquad.Engine.Core.MemoryLogSink();
        GrooveSquad.Engine.Core.Log.AddSink(log);
        try
        {
            using var sink = new FreedesktopNotifications(_address);
            // With no owner of the name the call gives null instead of throwing. The second call
            // must do the same without adding another log line.
            Assert.Null(await sink.ShowAsync("Groove Squad", "t", "b", ""));
            Assert.Null(await sink.ShowAsync("Groove Squad", "t", "b", ""));
            Assert.Single(log.Lines, l => l.Message.StartsWith("Desktop notifications are off", StringComparison.Ordinal));
        }
        finally { GrooveSquad.Engine.Core.Log.RemoveSink(log); }
    }
}
