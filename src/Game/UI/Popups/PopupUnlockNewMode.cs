using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// Announces the mixing stage once, when the demo's goal is reached. Placed in the scene so that
/// <see cref="HasShowedOnce"/> is worked out from the progress saved before this run's demo sounds.
/// </summary>
public sealed class PopupUnlockNewMode : AnimatedPopup
{
    public const float Duration = 0.5f;

    internal Button? _btnConfirm, _btnCancel;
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
