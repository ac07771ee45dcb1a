using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI.Core;

using static GrooveSquad.Game.UI.Core.ButtonBinding;
using GrooveSquad.Game.Stage;

namespace GrooveSquad.Game.UI;

/// <summary>The stage's how-to card. While it is open the banner gives way to a medium rectangle.</summary>
public sealed class TutorialPopup : AnimatedPopup
{
    /// <summary>The stage's keys, listed under the cards.</summary>
    public const string KeysText =
"Keys: 1–7 mute a spot · Shift+1–7 solo it\n" +
        "Delete or Backspace sends away the one under the pointer\n" +
        "Space pauses and resumes · R records · drag a character to move it";

    public Button? _closeButton, _closeButton2;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_closeButton, ClickClose);
        Bind(_closeButton2, ClickClose);
    }

    public override void OnShow()
    {
        AdsManager.instance?.HideBanner();
        AdsManager.instance?.ShowMRECsBottom();
        PlacePanel();
        ScaleIn(_moveDuration);
    }

    public override void ClickClose()
    {
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        OnHide();
        AdsManager.instance?.HideMRECs();
        AdsManager.instance?.ShowBanner();
        _uiManager?.GetScreen<ScreenInGame>()?.ShowNative(true);
    }

    public override void OnHide() => ScaleOut(_moveDuration, () =>
    {
        AdsManager.instance?.ShowBanner();
        HideNow();
    });

    public override void Close() => OnHide();

    public void BackFromAOA()
    {
        if (!_isShowing) return;
        AdsManager.instance?.HideBanner();
        AdsManager.instance?.ShowMRECsLeft();
    }
}

/// <summary>
/// Announces the mixing stage once, when the demo's goal is reached. Placed in the scene so that
/// <see cref="HasShowedOnce"/> is worked out from the progress saved before this run's demo sounds.
/// </summary>
public sealed class PopupUnlockNewMode : AnimatedPopup
{
    public const float Duration = 0.5f;

    public Button? _btnConfirm, _btnCancel;
    /// <summary>Shown in this run already, or never needed: two demo sounds had been tried before this run.</summary>
    public bool HasShowedOnce;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_btnConfirm, ClickConfirm);
        Bind(_btnCancel, ClickCancel);
        var user = DataManager.Instance?.GetData<UserData>();
        HasShowedOnce = user != null && user.UserSaveData.DemoDoneList.Count > 1;
    }

    public override void OnShow()
    {
        HasShowedOnce = true;
        ScaleIn(Duration);
    }

    public void ClickConfirm()
    {
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        var thumb = DataManager.Instance?.GetConfig<ThumbConfigSO>()?.GetData(0);
        if (thumb == null)
        {
            Log.Error("PopupUnlockNewMode: no theme has Index 0, so there is no stage to open");
            return;
        }
        OnHide();
        _uiManager?.HideScreen<DemoScreen>();
        var stage = _uiManager?.GetScreen<ScreenInGame>();
        if (stage == null) return;
        stage.SetTheme(thumb.Theme, ContentAssets.Sprite(thumb.BG));
        stage.SetCycleTime(thumb.CycleTime);
        stage.OnShow();
    }

    public void ClickCancel()
    {
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        OnHide();
    }

    public override bool OnBack()
    {
        if (!_isShowing) return false;
        ClickCancel();
        return true;
    }

    public override void OnHide() => ScaleOut(Duration, HideNow);

    public override void Close() => OnHide();
}

/// <summary>The notice behind the theme selection's coming-soon cell.</summary>
public sealed class ComingSoonPopup : AnimatedPopup
{
    public Button? _closeButton, _closeButton2;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_closeButton, ClickClose);
        Bind(_closeButton2, ClickClose);
    }

    public override void ClickClose()
    {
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
            if (thumbs is { IsShowing: true }) thumbs.ShowNative(true);
            else _uiManager?.GetScreen<ScreenInGame>()?.ShowNative(true);
        });
    }

    public override void Close() => OnHide();
}

public sealed class WinPopup : PopupBase;
public sealed class LosePopup : PopupBase;
public sealed class InGameScreen : ScreenBase;
