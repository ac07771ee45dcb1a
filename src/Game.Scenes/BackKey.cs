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

/// <summary>Esc closes the layer on top (the rating sheet or a popup), or presses the current screen's back action.</summary>
public sealed class BackKey : Component
{
    public static void Attach(GameObject go) => go.AddComponent<BackKey>();

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // A full-screen ad takes the key (it closes the ad, once it can be closed), never the game behind it.
        if (TestAdNetwork.Default is { TakesEscape: true }) return;
        var manager = GetComponent<UIManager>();
        if (manager == null) return;
        var popup = manager.TopShowingPopup();
        if (manager._rateManager is { IsOpen: true } sheet && (popup == null || DrawOrder.Compare(sheet.Layer, popup.gameObject) > 0))
        {
            sheet.HidePopup();
            return;
        }
        if (popup != null) { if (!popup.OnBack()) popup.OnHide(); return; }
        foreach (var s in manager.Screens)
            if (s.IsShowing && s.OnBack()) return;
    }
}
