using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// The analytics and attribution records every ad of the mediation network writes: the ad event with its
/// placement and error, and per paid impression "ad_impression" with an ad-revenue record.
/// </summary>
public static class AdRevenueRecords
{
    /// <summary>The attribution service's event name for an ad-revenue record.</summary>
    public const string AdRevenueEvent = "ad_revenue";

    /// <summary>An ad event: "placement" and "error" when there is a placement, as the analytics reports expect.</summary>
    public static void LogAdEvent(string evName, string placement, string error)
    {
        if (placement.Length > 0) Analytics.LogEvent(evName, new Dictionary<string, object?> { ["placement"] = placement, ["error"] = error });
        else if (error.Length == 0) Analytics.LogEvent(evName, new Dictionary<string, object?> { ["placement"] = "" });
        else Analytics.LogEvent(evName);
    }

    /// <summary>"ad_impression" and the attribution revenue record of a paid mediation ad; a failure is logged, never thrown.</summary>
    public static void TrackMediationRevenue(AdInfo info)
    {
        try
        {
            Analytics.LogEvent("ad_impression", new Dictionary<string, object?>
            {
                ["ad_platform"] = MediationSdk.PlatformName,
                ["ad_source"] = info.NetworkName,
                ["ad_unit_name"] = info.AdUnitIdentifier,
                ["ad_format"] = info.AdFormat,
                ["value"] = info.Revenue,
                ["currency"] = "USD",
            });
            string platform = char.ToLowerInvariant(MediationSdk.PlatformName[0]) + MediationSdk.PlatformName[1..];
            LogAdRevenue(info.NetworkName, MediationSdk.MediationKind, info.Revenue, "USD", new Dictionary<string, string>
            {
                ["ad_platform"] = platform,
                ["ad_source"] = info.NetworkName,
                ["ad_unit_name"] = info.AdUnitIdentifier,
                ["ad_format"] = info.AdFormat,
                ["placement"] = info.Placement,
                ["value"] = string.Format(CultureInfo.CurrentCulture, "{0}", info.Revenue),
                ["currency"] = "USD",
            });
        }
        catch (Exception e)
        {
            Log.Error("The ad revenue could not be reported: " + e.Message);
        }
    }

    /// <summary>One ad-revenue record of the attribution service.</summary>
    public static void LogAdRevenue(string network, string mediationKind, double revenue, string currency, IReadOnlyDictionary<string, string> extra)
    {
        var record = new Dictionary<string, object?>
        {
            ["monetization_network"] = network,
            ["mediation_network"] = mediationKind,
            ["revenue"] = revenue,
            ["currency"] = currency,
        };
        foreach (var (k, v) in extra) record["extra_" + k] = v;
        Attribution.TrackEvent(AdRevenueEvent, record);
    }
}
