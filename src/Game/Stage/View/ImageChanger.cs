/*
 * Once Register is called, a coroutine waits half a second, finds the in-game screen, follows its
 * theme changes and applies the current theme at once. Each change fetches that theme's asset from
 * ThemeAssetHolder and copies its sprites, light state and speaker speed onto whichever elements
 * are set.
 */
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage.View;

/// <summary>
/// Applies a theme's <see cref="ThemeAsset"/> to the stage's fixed elements. Nothing starts it by itself; call
/// <see cref="Register"/> to have it follow the stage.
/// </summary>
public sealed class ImageChanger : Component
{
    internal Image? _imgBtnHome, _imgBtnTutorial, _imgBtnSetting, _imgBtnReset, _imgTable, _imgStage1, _imgStage2;
    internal GameObject? _goLight;
    internal SkeletonGraphic? _speaker1, _speaker2;

    public void Register() => StartCoroutine(IERegisterEvent());

    private IEnumerator IERegisterEvent()
    {
        yield return new WaitForSeconds(0.5f);
        var stage = UIManager.Instance?.GetScreen<ScreenInGame>();
        if (stage == null) yield break;
        // Register may be called again: removing before adding keeps the handler from running
        // twice per change.
        stage.OnThemeChange -= UpdateImage;
        stage.OnThemeChange += UpdateImage;
        UpdateImage(stage.CurrentTheme);
    }

    private void UpdateImage(ThemeEnum theme)
    {
        var asset = ThemeAssetHolder.Instance?.GetAssetByEnum(theme);
        // A theme without an asset leaves the stage looking as the previous theme left it.
        if (asset == null) return;
        // Only the target is checked for null; a sprite missing from the asset is assigned as null
        // and replaces the old picture.
        if (_imgBtnHome != null) _imgBtnHome.Sprite = asset.BtnHome;
        if (_imgBtnTutorial != null) _imgBtnTutorial.Sprite = asset.BtnTutorial;
        if (_imgBtnSetting != null) _imgBtnSetting.Sprite = asset.BtnSetting;
        if (_imgBtnReset != null) _imgBtnReset.Sprite = asset.BtnReset;
        if (_imgTable != null) _imgTable.Sprite = asset.Table;
        if (_imgStage1 != null) _imgStage1.Sprite = asset.Stage1;
        if (_imgStage2 != null) _imgStage2.Sprite = asset.Stage2;
        _goLight?.SetActive(asset.LightActive);
        if (_speaker1 != null) _speaker1.TimeScale = asset.SpeakerTimeScale;
        if (_speaker2 != null) _speaker2.TimeScale = asset.SpeakerTimeScale;
    }
}
