using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>Whether the machine is on a network, read from the latest background poll; never blocks.</summary>
public static class Reachability
{
    private static Boot.Services.PlatformServices P => Boot.Services.GameServices.Current.Platform;

    /// <summary>The three-valued reading of the current run; tests put their own source in its place.</summary>
    public static Func<NetworkReachability> Source
    {
        get => P.ReachabilitySource;
        set => P.ReachabilitySource = value;
    }

    /// <summary>Tests replace this to simulate a machine with or without a network.</summary>
    public static Func<bool> Probe
    {
        get => P.ReachabilityProbe;
        set => P.ReachabilityProbe = value;
    }

    public static bool IsReachable
    {
        get
        {
            try { return Probe(); }
            catch (Exception e)
            {
                Log.Warning("Network check failed: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Not reachable whenever <see cref="IsReachable"/> says so; otherwise the source's kind of network.</summary>
    public static NetworkReachability Reading
    {
        get
        {
            if (!IsReachable) return NetworkReachability.NotReachable;
            try
            {
                var r = Source();
                return r == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : r;
            }
            catch (Exception e)
            {
                Log.Warning("Network check failed: " + e.Message);
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
    }

    public static bool DefaultProbe() => Source() != NetworkReachability.NotReachable;
}
