/*
 * Writes attribution events and ad-revenue records to an event log held by the current game
 * services. Both methods go through Sink, and while it is null they drop the record silently, so
 * callers need no check of their own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

public static class Attribution
{
    /// <summary>
    /// Looked up on every use, so replacing the current services also changes the log written to.
    /// </summary>
    public static EventLog? Sink
    {
        get => Boot.Services.GameServices.Current.Remote.Attribution;
        set => Boot.Services.GameServices.Current.Remote.Attribution = value;
    }

    public static void TrackEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null) => Sink?.Write(name, parameters);

    /// <summary>An ad-revenue record: who earned what, with the extra parameters under "extra".</summary>
    public static void LogAdRevenue(string monetizationNetwork, string mediationNetwork, double revenue, string currency,
        IReadOnlyDictionary<string, string> extra) =>
        Sink?.Write("ad_revenue", new Dictionary<string, object?>
        {
            ["monetization_network"] = monetizationNetwork,
            ["mediation_network"] = mediationNetwork,
            ["revenue"] = revenue,
            ["currency"] = currency,
            ["extra"] = extra,
        });
}
