using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.KD.Rate;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Whether the game may be interrupted now by an ad that opens on its own (an interstitial, a break, an app-open
/// ad on return, the collapsible rectangle): never under the player's hands. A drag or a press under way, a name
/// being typed, a popup, sheet or dialog open, a recording or an export under way, or no network each make the ad
/// wait for its next chance. A rewarded ad, asked for by the player, does not ask.
/// </summary>
public static class AdMoment
{
    /// <summary>Why no ad may open now, or null when one may.</summary>
    public static string? WhyNot()
    {
        if (!Reachability.IsReachable) return "there is no network";
        var pointer = Runtime.UI.Pointer;
        if (pointer.Dragging) return "a drag is in progress";
        if (Runtime.UI.IsPointerDown) return "the pointer is held down";
        var ui = FindUI();
        if (ui != null)
        {
            // The break's own countdown announces its ad: it is the one popup an ad may open over.
            var popup = ui.TopShowingPopup();
            if (popup != null && popup is not BreakAdsPopup) return popup.GetName() + " is open";
            if (ui._rateManager is RateManager { IsUp: true }) return "the rating sheet is open";
            if (ui.GetScreen<ScreenInGame>() is { } stage && stage.IsRecordingOrExporting) return "a recording or an export runs";
        }
        if (SceneManager.FindObjectOfType<ConsentDialog>() is { IsShowing: true }) return "the consent dialog is open";
        if (AnyFieldFocused()) return "a text field is being typed into";
        return null;
    }

    /// <summary>True when an ad may open now; otherwise logs what it waits for.</summary>
    public static bool Allows(string what)
    {
        if (WhyNot() is not { } reason) return true;
        Log.Info($"{what} waits for its next chance: {reason}");
        return false;
    }

    /// <summary>The game scene's UI manager, found by search and never made (the loading scene has none).</summary>
    public static UIManager? FindUI()
    {
        var ads = Boot.Services.GameServices.Current.Ads;
        if (ads.MomentUI is UIManager known && Component.IsAlive(known)) return known;
        var found = SceneManager.FindObjectOfType<UIManager>();
        ads.MomentUI = found;
        return found;
    }

    // Text fields live in popups, which are checked above; a focused one anywhere else counts as well.
    private static bool AnyFieldFocused()
    {
        var ads = Boot.Services.GameServices.Current.Ads;
        try
        {
            foreach (var scene in SceneManager.LoadedScenes)
            {
                if (!scene.IsLoaded) continue;
                foreach (var root in scene.Roots)
                {
                    var fields = ads.MomentFields;
                    root.GetComponentsInChildren(fields, includeInactive: false);
                    foreach (var f in fields)
                        if (f.IsFocused && f.IsActiveAndEnabled) return true;
                }
            }
            return false;
        }
        finally { ads.MomentFields.Clear(); }
    }
}
