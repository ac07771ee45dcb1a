/*
 * Records social SDK events through a sink. It holds no state itself: the sink and the initialised
 * flag live in the current run's remote services, so a new run brings its own. With no sink set,
 * events are dropped silently.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The social SDK: initialisation and app activation, recorded in social.jsonl.</summary>
public static class SocialSdk
{
    private static Boot.Services.RemoteServices R => Boot.Services.GameServices.Current.Remote;

    public static EventLog? Sink
    {
        get => R.Social;
        set => R.Social = value;
    }

    public static bool IsInitialized
    {
        get => R.SocialInitialized;
        private set => R.SocialInitialized = value;
    }

    public static void Init(Action onInit, Action<bool> onVisibility)
    {
        ArgumentNullException.ThrowIfNull(onInit);
        ArgumentNullException.ThrowIfNull(onVisibility);
        // Set before the callback is handed over, so onInit already finds IsInitialized true.
        IsInitialized = true;
        Sink?.Write("social_init");
        Runtime.RunOnMainThread(onInit);
    }

    public static void ActivateApp() => Sink?.Write("social_activate_app");
}
