using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Scenes;

/// <summary>
/// Cancel (Esc, a pad's back button) closes the layer on top (the rating sheet or a popup), or presses the current
/// screen's back action. It hears what the focused control and its screen left.
/// </summary>
public sealed class BackKey : Component, INavHandler
{
    public static void Attach(GameObject go) => go.AddComponent<BackKey>();

    protected override void OnEnable() => Runtime.UI.Focus.AddFallback(this);

    protected override void OnDisable() => Runtime.UI.Focus.RemoveFallback(this);

    public bool OnNav(NavAction action)
    {
        if (action != NavAction.Cancel) return false;
        // A full-screen ad takes the key (it closes the ad, once it can be closed), never the game behind it.
        if (TestAdNetwork.Default is { TakesEscape: true }) return true;
        var manager = GetComponent<UIManager>();
        if (manager == null) return false;
        var popup = manager.TopShowingPopup();
        if (manager._rateManager is { IsOpen: true } sheet && (popup == null || DrawOrder.Compare(sheet.Layer, popup.gameObject) > 0))
        {
            sheet.HidePopup();
            return true;
        }
        if (popup != null) { if (!popup.OnBack()) popup.OnHide(); return true; }
        foreach (var s in manager.Screens)
            if (s.IsShowing && s.OnBack()) return true;
        return false;
    }
}
