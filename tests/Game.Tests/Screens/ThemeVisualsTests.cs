/*
 * Checks how the stage's decoration follows its theme, through the events of an EventChanger and
 * the asset table behind an ImageChanger. The constructor builds the stage from the shipped
 * configuration and adds a recorder to each configured theme event before the UI manager starts,
 * so _runs tells which themes ran and when. The tests then advance game time with RunTo and call
 * SetTheme on either side of the delayed registration. Before it, a theme change leaves the
 * decoration alone; after it, the change reaches the decoration within the call.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>
/// The stage as the game scene builds it, with its decoration changer, in a scene of our own: the changer's
/// actions are watched from before the UI manager initialises the stage.
/// </summary>
public sealed class ThemeVisualsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();
    private readonly List<(ThemeEnum Theme, double At)> _runs = new();
    private readonly ScreenInGame _stage;
    private readonly GameObject _light;

    public ThemeVisualsTests()
    {
        // The slots are emptied before anything is built, so that the managers made for this test
        // take them, and the preferences start from an empty store.
        Assets.Clear();
        MonoSingleton<DataManager>.ResetSlot();
        UIManager.ResetSlot();
        AudioManager.ResetSlot();
        ThemeAssetHolder.ResetSlot();
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        SceneManager.CreateEmptyScene("Test");
        Log.AddSink(_log);

        var data = new GameObject("DataManager").AddComponent<DataManager>();
        data.GameConfigsList = [.. ContentCatalogue.Load(ContentCatalogue.DefaultContentDir).Configs];
        var canvas = UiKit.MakeCanvas("UICanvas").gameObject;
        var layers = new[] { "ScreenLayer", "PopupLayer", "AlwaysOnTopLayer" }.Select(n => UiKit.Stretched(canvas, n).Rect).ToArray();
        var home = ScreensBuilder.Home(layers[0].gameObject);
        _stage = StageBuilder.Build(layers[0].gameObject);
        _light = _stage.gameObject.Find("Light")!;
        foreach (var entry in _stage.GetComponent<EventChanger>()!._config)
        {
            var theme = entry.Theme;
            // Joins the actions the entry already has, so a run is logged whenever that theme's
            // event is raised; each lambda keeps the theme of its own entry.
            entry.Event.Add(() => _runs.Add((theme, Time.Elapsed)));
        }

        // The manager last, as in the game scene: it initialises the stage, which sets its first theme.
        var holder = new GameObject("Holder", canvas);
        // Inactive while the manager is added and its fields are filled: switching the holder on
        // starts it, and by then it needs its screens and layers.
        holder.SetActive(false);
        var manager = holder.AddComponent<UIManager>();
        manager._arrScreens = [home, _stage];
        manager._layerRectTransforms = layers;
        holder.SetActive(true);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        MonoSingleton<DataManager>.ResetSlot();
        UIManager.ResetSlot();
    }

    /// <summary>Runs frames up to (not past) <paramref name="seconds"/> of game time since the scene was built.</summary>
    private void RunTo(double seconds)
    {
        while (Time.Elapsed + _host.Step <= seconds + 1e-6) _host.Frame();
    }

    [Fact]
    public void The_stages_first_theme_is_applied_by_the_changers_registration_half_a_second_in()
    {
        Assert.Equal(ThemeEnum.Theme1, _stage.CurrentTheme);
        Assert.Empty(_runs); // the stage set its theme before anything listened

        // Stops one frame short, so that this call and the next pin the registration to the frame
        // that reaches 0.5 s. The small tolerance in RunTo keeps rounding in the summed frame
        // times from costing that last frame.
        RunTo(0.5 - _host.Step);
        Assert.Empty(_runs);
        RunTo(0.5);
        var run = Assert.Single(_runs);
        Assert.Equal(ThemeEnum.Theme1, run.Theme);
        Assert.Equal(0.5, run.At, 6);
    }

    [Fact]
    public void A_theme_set_before_the_registration_is_the_one_it_applies()
    {
        RunTo(0.2);
        _stage.SetTheme(ThemeEnum.Theme2, null);
        Assert.Empty(_runs);
        // Theme2's actions switch the light on, so a dark light here shows that the new theme has
        // not reached the decoration yet.
        Assert.False(_light.ActiveSelf);

        RunTo(0.5);

        Assert.Equal([ThemeEnum.Theme2], _runs.Select(r => r.Theme));
        Assert.True(_light.ActiveSelf);
    }

    [Fact]
    public void Every_SetTheme_runs_the_themes_actions_even_for_the_same_theme()
    {
        // Past the registration at 0.5 s, whose own run of Theme1 is cleared next so that the list
        // holds just the three calls below.
        RunTo(0.6);
        _runs.Clear();

        _stage.SetTheme(ThemeEnum.Theme2, null);
        _stage.SetTheme(ThemeEnum.Theme2, null);
        _stage.SetTheme(ThemeEnum.Theme1, null);

        // Theme2 is listed twice because setting the current theme again still raises its event.
        // The light ends off since Theme1 came last.
        Assert.Equal([ThemeEnum.Theme2, ThemeEnum.Theme2, ThemeEnum.Theme1], _runs.Select(r => r.Theme));
        Assert.False(_light.ActiveSelf);
    }

    [Fact]
    public void A_theme_without_an_entry_or_with_an_empty_one_leaves_the_decoration_as_it_was()
    {
        var changer = _stage.GetComponent<EventChanger>()!;
        // Every shipped theme has its entry: an empty one goes to a theme the catalogue does not know.
        var unknown = (ThemeEnum)5;
        // Added after the constructor attached its recorders, so this entry has neither decoration
        // actions nor a recorder; the light and the table picture show whether anything changed.
        changer._config.Add(new EventChangerConfig { Theme = unknown });
        RunTo(0.6);
        // Gives the decoration a state that differs from the first theme's, with the light on, so
        // that falling back to Theme1 would be noticed.
        _stage.SetTheme(ThemeEnum.Theme2, null);
        _runs.Clear();
        var table = _stage.gameObject.Find("Table")!.GetComponent<Image>()!.Sprite;

        foreach (var theme in new[] { ThemeEnum.none, unknown })
        {
            _stage.SetTheme(theme, null);
            Assert.Empty(_runs);
            Assert.True(_light.ActiveSelf);
            Assert.Same(table, _stage.gameObject.Find("Table")!.GetComponent<Image>()!.Sprite);
        }
    }

    private static Sprite Picture(string id) => new(id, new Vector2(10, 10), ShapeKind.RoundedRect);

    /// <summary>
    /// Ids are built from the theme and the element, such as Theme2/home, so a shown sprite tells
    /// which asset it came from.
    /// </summary>
    private static ThemeAsset Asset(ThemeEnum theme, bool light, float speed) => new()
    {
        Theme = theme,
        BtnHome = Picture($"{theme}/home"), BtnTutorial = Picture($"{theme}/tutorial"),
        BtnSetting = Picture($"{theme}/setting"), BtnReset = Picture($"{theme}/reset"),
        Table = Picture($"{theme}/table"), Stage1 = Picture($"{theme}/stage1"), Stage2 = Picture($"{theme}/stage2"),
        LightActive = light, SpeakerTimeScale = speed,
    };

    [Fact]
    public void An_image_changer_applies_the_themes_asset_once_registered_and_keeps_its_elements_without_one()
    {
        var holder = new GameObject("ThemeAssetHolder").AddComponent<ThemeAssetHolder>();
        // Theme3 is left out on purpose: the last step below needs a theme without an asset.
        holder._themeAssetList = [Asset(ThemeEnum.Theme1, false, 1f), Asset(ThemeEnum.Theme2, true, 1.5f)];
        var go = new GameObject("Decoration", _stage.gameObject);
        var changer = go.AddComponent<ImageChanger>();
        var images = new Image[7];
        for (int i = 0; i < images.Length; i++) images[i] = new GameObject("Image" + i, go).AddComponent<Image>();
        (changer._imgBtnHome, changer._imgBtnTutorial, changer._imgBtnSetting, changer._imgBtnReset) = (images[0], images[1], images[2], images[3]);
        (changer._imgTable, changer._imgStage1, changer._imgStage2) = (images[4], images[5], images[6]);
        changer._goLight = new GameObject("Light", go);
        changer._speaker1 = new GameObject("Speaker1", go).AddComponent<SkeletonGraphic>();
        changer._speaker2 = new GameObject("Speaker2", go).AddComponent<SkeletonGraphic>();
        // Lists the sprite ids in the order of the images array, which follows the field
        // assignments above; a dash marks an image without a sprite.
        string Shown() => string.Join(",", images.Select(i => i.Sprite?.Id ?? "-"));

        // Nothing starts it by itself.
        RunTo(0.6);
        _stage.SetTheme(ThemeEnum.Theme2, null);
        Assert.Equal("-,-,-,-,-,-,-", Shown());

        // Registration is asked for at 0.6 s and takes effect half a second later, at 1.1 s:
        // nothing shows at 1.05 s, and then the theme set before the call is applied.
        changer.Register();
        RunTo(1.05);
        Assert.Equal("-,-,-,-,-,-,-", Shown());
        RunTo(1.1);
        Assert.Equal("Theme2/home,Theme2/tutorial,Theme2/setting,Theme2/reset,Theme2/table,Theme2/stage1,Theme2/stage2", Shown());
        Assert.True(changer._goLight.ActiveSelf);
        Assert.Equal(1.5f, changer._speaker1.TimeScale);
        Assert.Equal(1.5f, changer._speaker2.TimeScale);

        // Once registered, the changer follows a theme change within the call, with no frame in
        // between.
        _stage.SetTheme(ThemeEnum.Theme1, null);
        Assert.StartsWith("Theme1/home,", Shown());
        Assert.False(changer._goLight.ActiveSelf);
        Assert.Equal(1f, changer._speaker1.TimeScale);

        // No asset matches Theme3, so the pictures and the light stay as Theme1 left them.
        _stage.SetTheme(ThemeEnum.Theme3, null);
        Assert.StartsWith("Theme1/home,", Shown());
        Assert.False(changer._goLight.ActiveSelf);
    }
}
