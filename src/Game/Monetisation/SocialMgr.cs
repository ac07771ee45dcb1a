using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>Initialises the social SDK and reports the app's activation to it.</summary>
public sealed class SocialMgr : Component
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else SocialSdk.Init(OnInitComplete, OnHideUnity);
    }

    private static void OnInitComplete()
    {
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else Log.Info("Failed to initialise the social SDK");
    }

    // The SDK's own UI covers the game: it pauses the game while shown over it.
    private static void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;
}
