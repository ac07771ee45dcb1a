using System.Security.Cryptography;
using System.Text;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>Device queries. The store and the data folder are set once at boot (tests set their own).</summary>
public static class DeviceInfo
{
    /// <summary>Preference key under which the device id is cached.</summary>
    public const string UdidKey = "didu";

    /// <summary>File in the data folder holding the random id of a machine without a usable machine id.</summary>
    public const string DeviceIdFileName = "device-id";

    // Mixed into the machine id so that the game never hands out the machine id itself, which identifies the
    // host to anyone who sees it; the derived id is stable on the machine and means nothing elsewhere.
    private static readonly byte[] _appKey = "groove-squad device id v1"u8.ToArray();

    private static Boot.Services.DeviceState D => Boot.Services.GameServices.Current.Platform.Device;

    public static IPreferenceStore? Store
    {
        get { var d = D; lock (d.Gate) return d.Store; }
    }

    public static string? DataFolder
    {
        get { var d = D; lock (d.Gate) return d.DataFolder; }
    }

    /// <summary>
    /// Sets where the current run's id is cached and kept. <paramref name="machineIdFiles"/> replaces the
    /// operating system's machine-id files (tests point it at fixtures; an empty list means the system has none).
    /// </summary>
    public static void Configure(IPreferenceStore store, string dataFolder, IReadOnlyList<string>? machineIdFiles = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var d = D;
        lock (d.Gate)
        {
            d.Store = store;
            d.DataFolder = dataFolder;
            if (machineIdFiles is not null) d.MachineIdFiles = machineIdFiles;
            d.Udid = "";
        }
    }

    /// <summary>
    /// The device id: the cached value, else the one stored under "didu", else the platform's identifier, which is
    /// then stored under "didu".
    /// </summary>
    public static string GetUDID()
    {
        var d = D;
        lock (d.Gate)
        {
            if (d.Udid.Length > 0) return d.Udid;
            var store = d.Store ?? throw new InvalidOperationException("DeviceInfo is not configured: call DeviceInfo.Configure at boot.");

            string id = store.GetString(UdidKey);
            if (id.Length == 0)
            {
                id = PlatformIdentifier(d);
                store.SetString(UdidKey, id);
                store.Flush();
            }
            d.Udid = id;
            return id;
        }
    }

    private static string PlatformIdentifier(Boot.Services.DeviceState d)
    {
        foreach (var file in d.MachineIdFiles)
        {
            if (ReadMachineId(file) is { } machineId)
            {
                using var hmac = new HMACSHA256(Encoding.ASCII.GetBytes(machineId));
                return Convert.ToHexStringLower(hmac.ComputeHash(_appKey), 0, 16);
            }
        }
        return KeptRandomId(d.DataFolder!);
    }

    private static string? ReadMachineId(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            string text = BoundedFile.ReadAllText(file, 4096).Trim();
            if (IsHexId(text)) return text.ToLowerInvariant();
            // "uninitialized" during first boot, or an empty file in some containers.
            Log.Warning($"Device id: '{file}' does not hold a machine id; not using it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device id: cannot read '{file}': {e.Message}");
        }
        return null;
    }

    private static string KeptRandomId(string dataFolder)
    {
        string path = Path.Combine(dataFolder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string kept = BoundedFile.ReadAllText(path, 4096).Trim();
                if (IsHexId(kept)) return kept.ToLowerInvariant();
                Log.Warning($"Device id: '{path}' is damaged; making a new id.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device id: cannot read '{path}': {e.Message}");
        }

        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(dataFolder);
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id is still cached in the preference store; only a lost store would change it.
            Log.Error($"Device id: cannot keep the new id in '{path}': {e.Message}");
        }
        return id;
    }

    /// <summary>Whether any network is reachable (carrier data or a local area network).</summary>
    public static bool HasInternet() => Reachability.Reading != NetworkReachability.NotReachable;

    /// <summary>The IPv4 addresses of this machine's own host entry, in the resolver's order.</summary>
    public static List<string> GetLocalIPAddress()
    {
        try
        {
            var host = System.Net.Dns.GetHostEntry(System.Net.Dns.GetHostName());
            return host.AddressList.Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork).Select(a => a.ToString()).ToList();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Log.Warning("Local addresses could not be read: " + e.Message);
            return [];
        }
    }

    public static void OpenDeviceWifiSetting() => NetworkSettings.Open();

    private static bool IsHexId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);
}
