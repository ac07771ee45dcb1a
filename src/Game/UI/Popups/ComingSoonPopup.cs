/*
 * Runs a notice popup whose two close buttons share one path: ClickClose checks and clicks, then
 * calls OnHide, which Close reaches directly without either step.
 */
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>The notice behind the theme selection's coming-soon cell.</summary>
public sealed class ComingSoonPopup : AnimatedPopup
{
    internal Button? _closeButton, _closeButton2;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_closeButton, ClickClose);
        Bind(_closeButton2, ClickClose);
    }

    public override void ClickClose()
    {
        // A press while the panel is still scaling is dropped, so a click closes only from full
        // size.
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        OnHide();
    }

    public override void OnShow()
    {
        PlacePanel();
        ScaleIn(_moveDuration);
    }

    /// <summary>Vanishes at once; the shrink runs unseen and hands the native-ad cells back when it ends.</summary>
    public override void OnHide()
    {
        HideNow();
        ScaleOut(_moveDuration, () =>
        {
            HideNow();
            var thumbs = _uiManager?.GetScreen<ThumbSelectScreen>();
            // The theme selection gets its cells back if it is showing; otherwise the stage does,
            // so this never switches both on.
            if (thumbs is { IsShowing: true }) thumbs.ShowNative(true);
            else _uiManager?.GetScreen<ScreenInGame>()?.ShowNative(true);
        });
    }

    public override void Close() => OnHide();
}
