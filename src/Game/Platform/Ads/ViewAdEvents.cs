/*
 * Relays load, failure, click and revenue reports for banners and medium rectangles to
 * subscribers, each with the unit id first. C# lets only the declaring class raise an event, so
 * the game's ad code goes through the internal methods.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>The events of banners and medium rectangles.</summary>
public sealed class ViewAdEvents
{
    public event Action<string, AdInfo>? OnAdLoaded;
    public event Action<string, AdError>? OnAdLoadFailed;
    public event Action<string, AdInfo>? OnAdClicked;
    public event Action<string, AdInfo>? OnAdRevenuePaid;

    /// <summary>
    /// Handlers run at once on the caller's thread; with no subscriber the report is dropped.
    /// </summary>
    internal void Loaded(string unit, AdInfo info) => OnAdLoaded?.Invoke(unit, info);
    internal void LoadFailed(string unit, AdError error) => OnAdLoadFailed?.Invoke(unit, error);
    internal void Clicked(string unit, AdInfo info) => OnAdClicked?.Invoke(unit, info);
    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaid?.Invoke(unit, info);
}
