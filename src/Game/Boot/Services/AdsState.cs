using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Boot.Services;

/// <summary>The ad SDKs of one run and the ad managers' shared completions, placements and flags.</summary>
public sealed class AdsState
{
    /// <summary>The local test network behind both SDKs; none until the boot makes it.</summary>
    public TestAdNetwork? Network { get; set; }
    public MediationSdk? Mediation { get; set; }
    public DirectAdSdk? Direct { get; set; }

    /// <summary>The completion of the full-screen ad on screen and of the rewarded one.</summary>
    public Action? FullAdsDone { get; set; }
    public Action? RewardedDone { get; set; }
    public string ForcePosition { get; set; } = "";
    public string RewardPosition { get; set; } = "";

    public Action? AppOpenDone { get; set; }
    /// <summary>The foreground rule's master switch.</summary>
    public bool ConfigResumeApp { get; set; } = true;
    /// <summary>Set while another full-screen ad is up: coming back from it shows no app-open ad.</summary>
    public bool ResumeFromAds { get; set; }

    /// <summary>The game scene's UI manager as the ad moments last found it.</summary>
    public object? MomentUI { get; set; }

    // The text fields the ad moments look through, kept between looks.
    internal List<Engine.UI.TextField> MomentFields { get; } = new();
}
