using System.Globalization;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>
/// The knobs of the local test network: per format fill, latency, failure code and display failures, and for the
/// full-screen formats how long until the close button appears and how long a rewarded ad runs. The defaults
/// show an ad most of the time after a short load. A remote configuration document can set each of them (keys
/// under "test_ads_"; a per-format key such as "test_ads_rewarded_fill" wins over "test_ads_fill").
/// </summary>
public sealed class TestAdSettings
{
    private readonly Dictionary<AdFormat, TestAdFormatSettings> _formats = new();

    /// <summary>Seconds of real time before a full-screen ad can be closed.</summary>
    public double CloseDelay = 2.0;
    /// <summary>Seconds of real time a rewarded ad must be watched to earn its reward.</summary>
    public double RewardedLength = 5.0;
    /// <summary>Seconds from the SDK start request to its initialised report.</summary>
    public double InitLatency = 0.3;
    /// <summary>What one impression earns, in USD.</summary>
    public double RevenuePerImpression = 0.0125;

    public TestAdSettings()
    {
        foreach (var f in Enum.GetValues<AdFormat>()) _formats[f] = new TestAdFormatSettings();
    }

    public TestAdFormatSettings this[AdFormat format] => _formats[format];

    /// <summary>Sets the same behaviour on every format (tests: "everything fills at once").</summary>
    public TestAdSettings All(double? fill = null, double? latency = null, int? errorCode = null, double? displayFail = null)
    {
        foreach (var s in _formats.Values)
        {
            if (fill is { } f) s.FillRate = f;
            if (latency is { } l) s.LoadLatency = l;
            if (errorCode is { } e) s.ErrorCode = e;
            if (displayFail is { } d) s.DisplayFailRate = d;
        }
        return this;
    }

    public static string KeyName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.AppOpen => "app_open",
        AdFormat.Banner => "banner",
        AdFormat.Mrec => "mrec",
        _ => "native",
    };

    /// <summary>
    /// Takes every "test_ads_" value a fetched document holds; a value that is not a number in range is logged and
    /// the setting kept. <paramref name="read"/> gives a key's text, or null when the document lacks it.
    /// </summary>
    public void Apply(Func<string, string?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        Number(read, "test_ads_close_delay", 0, 60, v => CloseDelay = v);
        Number(read, "test_ads_rewarded_length", 0.5, 300, v => RewardedLength = v);
        Number(read, "test_ads_revenue", 0, 100, v => RevenuePerImpression = v);
        Number(read, "test_ads_fill", 0, 1, v => All(fill: v));
        Number(read, "test_ads_latency", 0, 120, v => All(latency: v));
        Number(read, "test_ads_error_code", int.MinValue, int.MaxValue, v => All(errorCode: (int)v));
        Number(read, "test_ads_display_fail", 0, 1, v => All(displayFail: v));
        foreach (var (format, s) in _formats)
        {
            string prefix = "test_ads_" + KeyName(format) + "_";
            Number(read, prefix + "fill", 0, 1, v => s.FillRate = v);
            Number(read, prefix + "latency", 0, 120, v => s.LoadLatency = v);
            Number(read, prefix + "error_code", int.MinValue, int.MaxValue, v => s.ErrorCode = (int)v);
            Number(read, prefix + "display_fail", 0, 1, v => s.DisplayFailRate = v);
        }
    }

    /// <summary>Reads the test-network keys from a remote configuration service after a successful fetch.</summary>
    public void Apply(RemoteConfigService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        Apply(key => service.GetValue(key) is { Source: ValueSource.Remote } v ? v.Text : null);
    }

    private static void Number(Func<string, string?> read, string key, double min, double max, Action<double> set)
    {
        string? text = read(key);
        if (text == null) return;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max && !double.IsNaN(v))
        {
            set(v);
            return;
        }
        Log.Warning($"Test ads: \"{key}\" = \"{(text.Length > 40 ? text[..40] + "…" : text)}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; the setting is kept");
    }
}
