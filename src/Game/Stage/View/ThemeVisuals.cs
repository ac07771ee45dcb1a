/*
 * Holds both ways a theme change reaches the stage's look: EventChanger runs configured actions,
 * while ImageChanger copies pictures and settings from the ThemeAsset that ThemeAssetHolder finds.
 * Both wait half a second in a coroutine, find the in-game screen, subscribe to its theme event
 * and apply the current theme by hand. EventChanger starts itself in Awake; ImageChanger waits for
 * a call to Register.
 */
using GrooveSquad.Game.UI;
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage.View;

/// <summary>What one theme does to the stage's decoration.</summary>
public sealed class EventChangerConfig
{
    public ThemeEnum Theme;
    /// <summary>
    /// Run in list order; an action that throws doesn't stop the rest.
    /// </summary>
    public List<Action> Event = new();
}

/// <summary>Runs the configured actions for the stage's theme whenever it changes.</summary>
public sealed class EventChanger : Component
{
    public List<EventChangerConfig> _config = new();
    private ScreenInGame? _stage;

    protected override void Awake() => StartCoroutine(IERegisterEvent());

    private IEnumerator IERegisterEvent()
    {
        // The UI manager and the stage are initialised by then.
        yield return new WaitForSeconds(0.5f);
        _stage = UIManager.Instance?.GetScreen<ScreenInGame>();
        if (_stage == null)
        {
            Log.Error($"EventChanger on {Name} found no stage to follow");
            yield break;
        }
        // Removing first makes the subscription single however often this runs.
        _stage.OnThemeChange -= UpdateImage;
        _stage.OnThemeChange += UpdateImage;
        // The event reports only later changes, so the theme already set is applied here.
        UpdateImage(_stage.CurrentTheme);
    }

    private void UpdateImage(ThemeEnum theme)
    {
        foreach (var entry in _config)
        {
            if (entry.Theme != theme) continue;
            foreach (var action in entry.Event)
            {
                try { action(); }
                catch (Exception e) { Log.Error($"Theme action on {Name} failed: {e.Message}"); }
            }
            // Only the first entry for a theme counts; a second one for the same theme would not
            // run.
            return;
        }
    }
}

/// <summary>One theme's pictures and settings for the fixed stage elements.</summary>
public sealed class ThemeAsset
{
    public ThemeEnum Theme;
    public Sprite? BtnHome, BtnTutorial, BtnSetting, BtnReset;
    public Sprite? Table;
    public Sprite? Stage1, Stage2;
    public bool LightActive;
    public float SpeakerTimeScale = 1f;
}

public sealed class ThemeAssetHolder : MonoSingleton<ThemeAssetHolder>
{
    public List<ThemeAsset> _themeAssetList = new();

    /// <summary>
    /// Null when no asset is listed for the theme; with duplicates the earliest in the list is
    /// returned.
    /// </summary>
    public ThemeAsset? GetAssetByEnum(ThemeEnum theme)
    {
        foreach (var a in _themeAssetList)
            if (a.Theme == theme) return a;
        return null;
    }
}

/// <summary>
/// Applies a theme's <see cref="ThemeAsset"/> to the stage's fixed elements. Nothing starts it by itself; call
/// <see cref="Register"/> to have it follow the stage.
/// </summary>
public sealed class ImageChanger : Component
{
    public Image? _imgBtnHome, _imgBtnTutorial, _imgBtnSetting, _imgBtnReset, _imgTable, _imgStage1, _imgStage2;
    public GameObject? _goLight;
    public SkeletonGraphic? _speaker1, _speaker2;

    public void Register() => StartCoroutine(IERegisterEvent());

    private IEnumerator IERegisterEvent()
    {
        yield return new WaitForSeconds(0.5f);
        var stage = UIManager.Instance?.GetScreen<ScreenInGame>();
        // Without a stage the coroutine ends quietly and nothing is followed until Register is
        // called again.
        if (stage == null) yield break;
        stage.OnThemeChange -= UpdateImage;
        stage.OnThemeChange += UpdateImage;
        UpdateImage(stage.CurrentTheme);
    }

    private void UpdateImage(ThemeEnum theme)
    {
        var asset = ThemeAssetHolder.Instance?.GetAssetByEnum(theme);
        // No holder or no asset for this theme: the elements keep their present look.
        if (asset == null) return;
        // Elements that aren't set are skipped, but a null sprite in the asset is still assigned,
        // so the previous theme's picture doesn't linger.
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
