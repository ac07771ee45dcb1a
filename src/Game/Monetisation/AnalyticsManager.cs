using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>The game's door to the analytics service; kept for the whole run like the ad managers.</summary>
public sealed class AnalyticsManager : KeepOneInstance<AnalyticsManager>
{
    /// <summary>
    /// An ad event: with "placement" and "error" when there is a placement; with an empty "placement" alone when
    /// both are empty; with no parameters when only the error is given.
    /// </summary>
    public void LogAdsEvent(string evName, string placement, string error)
    {
        if (!string.IsNullOrEmpty(placement))
            Analytics.LogEvent(evName, new Dictionary<string, object?> { ["placement"] = placement, ["error"] = error ?? "" });
        else if (string.IsNullOrEmpty(error))
            Analytics.LogEvent(evName, new Dictionary<string, object?> { ["placement"] = "" });
        else Analytics.LogEvent(evName);
    }

    public void LogEvent(string name) => Analytics.LogEvent(name);

    public void LogEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Analytics.LogEvent(name, parameters);
}
