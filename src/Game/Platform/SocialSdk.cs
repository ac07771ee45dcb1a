using System.Globalization;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The social SDK: initialisation and app activation, recorded in social.jsonl.</summary>
public static class SocialSdk
{
    public static EventLog? Sink { get; set; }
    public static bool IsInitialized { get; private set; }

    public static void Init(Action onInit, Action<bool> onVisibility)
    {
        ArgumentNullException.ThrowIfNull(onInit);
        ArgumentNullException.ThrowIfNull(onVisibility);
        IsInitialized = true;
        Sink?.Write("social_init");
        Runtime.RunOnMainThread(onInit);
    }

    public static void ActivateApp() => Sink?.Write("social_activate_app");

    internal static void Reset() => IsInitialized = false;
}
