using System.Net.NetworkInformation;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>Short messages for the player; a view in the game scene draws them.</summary>
public static class Toast
{
    public static event Action<string>? Shown;

    public static void Show(string message)
    {
        Log.Info("Toast: " + message);
        Shown?.Invoke(message);
    }

    internal static void Reset() => Shown = null;
}

/// <summary>Whether any network interface other than loopback is up.</summary>
public static class Reachability
{
    /// <summary>Tests replace this to simulate a machine with or without a network.</summary>
    public static Func<bool> Probe { get; set; } = DefaultProbe;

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

    internal static bool DefaultProbe()
    {
        if (!NetworkInterface.GetIsNetworkAvailable()) return false;
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
        return false;
    }
}
