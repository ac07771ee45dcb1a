using System.Net.NetworkInformation;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// Polls the operating system's network state on a background thread every two seconds: an interface other than
/// loopback that is up, and (where the system shows it) a default route, the cheap sign that traffic can leave
/// the machine. Until the first poll ends the network counts as reachable, so a start never flashes a warning.
/// Each run has its own (see <see cref="Boot.Services.PlatformServices.Network"/>); its thread ends once the run's
/// services are gone.
/// </summary>
public sealed class NetworkMonitor
{
    private int _latest = (int)NetworkReachability.ReachableViaLocalAreaNetwork;
    private int _started;

    /// <summary>The latest reading of the current run's monitor.</summary>
    public static NetworkReachability Current() => Boot.Services.GameServices.Current.Platform.Network.Latest();

    public NetworkReachability Latest()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            // The thread holds the monitor weakly, so a run that ends (a test's) does not keep it polling; it is
            // started without the caller's execution context, which would hold the run's world, and so the monitor.
            var self = new WeakReference<NetworkMonitor>(this);
            var thread = new Thread(() => Poll(self)) { IsBackground = true, Name = "network monitor", Priority = ThreadPriority.BelowNormal };
            using (ExecutionContext.SuppressFlow()) thread.Start();
        }
        return (NetworkReachability)Volatile.Read(ref _latest);
    }

    private static void Poll(WeakReference<NetworkMonitor> monitor)
    {
        var last = NetworkReachability.ReachableViaLocalAreaNetwork;
        while (monitor.TryGetTarget(out var target))
        {
            NetworkReachability now;
            try { now = Measure(); }
            catch (Exception e)
            {
                Log.Warning("Network state could not be read: " + e.Message);
                now = last;
            }
            if (now != last) Log.Info("Network: " + now);
            last = now;
            Volatile.Write(ref target._latest, (int)now);
            target = null;
            Thread.Sleep(2000);
        }
    }

    internal static NetworkReachability Measure()
    {
        if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
        bool lan = false, carrier = false;
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp) carrier = true;
            else lan = true;
        }
        if (!lan && !carrier) return NetworkReachability.NotReachable;
        if (HasDefaultRoute() == false) return NetworkReachability.NotReachable;
        return lan ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.ReachableViaCarrierDataNetwork;
    }

    /// <summary>Whether the routing table has a default route; null where the system does not show it.</summary>
    private static bool? HasDefaultRoute()
    {
        if (!OperatingSystem.IsLinux()) return null;
        bool any = false;
        foreach (var file in new[] { "/proc/net/route", "/proc/net/ipv6_route" })
        {
            if (!File.Exists(file)) continue;
            any = true;
            foreach (var line in File.ReadLines(file).Skip(file.EndsWith("ipv6_route", StringComparison.Ordinal) ? 0 : 1))
            {
                var cols = line.Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
                if (file.EndsWith("ipv6_route", StringComparison.Ordinal))
                {
                    // destination, prefix length ... device last; a default route has an all-zero destination of length 0.
                    if (cols.Length >= 10 && cols[1] == "00" && cols[0].All(c => c == '0') && cols[^1] != "lo") return true;
                }
                else if (cols.Length >= 2 && cols[1] == "00000000") return true;
            }
        }
        return any ? false : null;
    }
}
