/*
 * Holds the events of a full-screen ad format together with the internal methods that raise them.
 * MediationSdk calls those methods as an ad loads, shows and closes, and the game subscribes to
 * the events.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>The events of one full-screen format of the mediation SDK; each carries the ad unit.</summary>
public class FullScreenAdEvents
{
    public event Action<string, AdInfo>? OnAdLoaded;
    public event Action<string, AdError>? OnAdLoadFailed;
    public event Action<string, AdInfo>? OnAdDisplayed;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailed;
    public event Action<string, AdInfo>? OnAdClicked;
    public event Action<string, AdInfo>? OnAdHidden;
    public event Action<string, AdInfo>? OnAdRevenuePaid;

    /// <summary>
    /// C# lets only the declaring class invoke an event, so MediationSdk has to go through these
    /// methods. With no subscriber the call does nothing.
    /// </summary>
    internal void Loaded(string unit, AdInfo info) => OnAdLoaded?.Invoke(unit, info);
    internal void LoadFailed(string unit, AdError error) => OnAdLoadFailed?.Invoke(unit, error);
    internal void Displayed(string unit, AdInfo info) => OnAdDisplayed?.Invoke(unit, info);
    internal void DisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailed?.Invoke(unit, error, info);
    internal void Clicked(string unit, AdInfo info) => OnAdClicked?.Invoke(unit, info);
    internal void Hidden(string unit, AdInfo info) => OnAdHidden?.Invoke(unit, info);
    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaid?.Invoke(unit, info);
}
