/*
 * Exercises how UIManager finds, starts and shows screens and popups on a headless engine,
 * covering scene-placed objects, objects made from templates, duplicates and failures. Each test
 * hands Build a callback that fills the manager's arrays while the canvas is still inactive;
 * switching the canvas on starts the manager, which then tries to show HomeScreen. Popups absent
 * from the arrays are made from templates in Assets, so these must be registered before the first
 * lookup. Templates and log sinks are static state, so the constructor sets them up for each test
 * and Dispose clears them.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.UI;

public sealed class TestPopup : PopupBase
{
    /// <summary>
    /// Counts OnInit calls, so a test can tell one initialisation from a repeated one.
    /// </summary>
    public int Inits;
    public override void OnInit(UIManager uiManager) { base.OnInit(uiManager); Inits++; }
}

public sealed class TopPopup : PopupBase
{
    /// <summary>
    /// Sends this popup to Layer2, while TestPopup, which keeps the base class's layer, goes to
    /// Layer1.
    /// </summary>
    public override EUILayer GetLayer() => EUILayer.AlwaysOnTop;
}

public sealed class OtherScreen : ScreenBase
{
    public int Updates;
    protected override void Update() => Updates++;
}


public sealed class UIManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly MemoryLogSink _log = new();

    public UIManagerTests()
    {
        _host = new HeadlessHost();
        SceneManager.CreateEmptyScene("Test");
        UIManager.ResetSlot();
        Assets.Clear();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // Log outlives the test, so a sink left in it would go on collecting lines from later
        // tests.
        Log.RemoveSink(_log);
        _host.Enter();
        Assets.Clear();
    }

    /// <summary>
    /// Called from Build's callback, where the parent is still inactive, so the image and canvas
    /// group are in place before the screen or popup starts.
    /// </summary>
    private static T Screen<T>(GameObject parent, string name) where T : UIBase, new()
    {
        var go = new GameObject(name, parent);
        go.Rect.Stretch();
        go.AddComponent<Image>();
        go.AddComponent<CanvasGroup>();
        return go.AddComponent<T>();
    }

    /// <summary>A canvas with three layers and a manager, built inactive and switched on at once.</summary>
    private static UIManager Build(Action<GameObject, UIManager> place, int layerCount = 3)
    {
        var root = new GameObject("Canvas");
        // Must stay inactive until the callback has run, because the manager reads its layers,
        // screens and popups as it starts.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var layers = new List<RectTransform>();
        for (int i = 0; i < layerCount; i++)
        {
            var l = new GameObject("Layer" + i, root);
            l.Rect.Stretch();
            layers.Add(l.Rect);
        }
        var managerGo = new GameObject("Manager", root);
        var manager = managerGo.AddComponent<UIManager>();
        manager._layerRectTransforms = layers.ToArray();
        // With a layerCount of 0 there is no first layer, so the callback gets the root instead.
        place(layers.Count > 0 ? layers[0].gameObject : root, manager);
        // Starts the manager within this call, so tests can assert straight after Build without
        // running a frame.
        root.SetActive(true);
        return manager;
    }

    private static void RegisterTemplate<T>(string name) where T : UIBase, new()
    {
        // The name must equal the type name of T, since the manager looks under UI/ plus that
        // name, as in UI/TestPopup.
        Assets.RegisterTemplate("UI/" + name, () =>
        {
            var t = GameObject.CreateTemplate(name);
            t.AddComponent<Image>();
            t.AddComponent<CanvasGroup>();
            t.AddComponent<T>();
            return t;
        });
    }

    [Fact]
    public void Scene_placed_screens_and_popups_are_initialised_hidden_before_the_home_screen_is_shown()
    {
        HomeScreen? home = null;
        OtherScreen? other = null;
        TestPopup? popup = null;
        var manager = Build((layer, m) =>
        {
            home = Screen<HomeScreen>(layer, "Home");
            other = Screen<OtherScreen>(layer, "Other");
            popup = Screen<TestPopup>(layer, "Popup");
            // Home comes second here, so its being shown cannot result from its place in the
            // array.
            m._arrScreens = [other, home];
            m._arrPopups = [popup];
        });
        Assert.True(home!.IsShowing);
        Assert.Equal(1f, home.CanvasGroup!.Alpha);
        Assert.False(other!.IsShowing);
        Assert.Equal(0f, other.CanvasGroup!.Alpha);
        Assert.False(other.CanvasGroup.BlocksRaycasts);
        Assert.Equal(1, popup!.Inits);
        Assert.Same(manager, home.UIManager);

        // A hidden screen keeps running, and showing a second screen leaves the first one shown.
        _host.Frame(3);
        Assert.Equal(3, other.Updates);
        manager.ShowScreen<OtherScreen>();
        Assert.True(home.IsShowing && other.IsShowing);
    }

    [Fact]
    public void Duplicate_screens_keep_the_first_and_log_while_duplicate_popups_are_silent()
    {
        HomeScreen? a = null, b = null;
        TestPopup? p1 = null, p2 = null;
        var manager = Build((layer, m) =>
        {
            a = Screen<HomeScreen>(layer, "HomeA");
            b = Screen<HomeScreen>(layer, "HomeB");
            p1 = Screen<TestPopup>(layer, "P1");
            p2 = Screen<TestPopup>(layer, "P2");
            m._arrScreens = [a, b];
            m._arrPopups = [p1, p2];
        });
        Assert.True(_log.Contains(LogLevel.Error, "Invalid screen name HomeScreen of gameObject HomeB"));
        Assert.Same(a, manager.GetScreen<HomeScreen>());
        Assert.Same(p1, manager.GetPopup<TestPopup>());
        Assert.Equal(1, p2!.Inits); // both initialised
        // The single error is the one for HomeB; a second would mean that the duplicate popup was
        // logged too.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_popup_is_made_from_its_template_once_under_its_layer_and_shown_in_the_same_call()
    {
        RegisterTemplate<TestPopup>("TestPopup");
        RegisterTemplate<TopPopup>("TopPopup");
        var manager = Build((layer, m) => m._arrScreens = [Screen<HomeScreen>(layer, "Home")]);
        var popup = manager.ShowPopup<TestPopup>()!;
        Assert.True(popup.IsShowing);
        Assert.Equal(1, popup.Inits);
        Assert.Equal("Layer1", popup.gameObject.Parent!.Name);
        Assert.Same(popup.gameObject, popup.gameObject.Parent.Children[^1]);
        Assert.Equal(Vector2Zero, popup.Rect.SizeDelta);
        // The lookup after the show returns the same instance, and Inits staying at 1 confirms
        // that it was not initialised again.
        Assert.Same(popup, manager.GetPopup<TestPopup>());
        Assert.Equal(1, popup.Inits);
        Assert.Equal("Layer2", manager.GetPopup<TopPopup>()!.gameObject.Parent!.Name);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    [Fact]
    public void With_a_wrong_number_of_layer_containers_made_objects_go_under_the_manager()
    {
        RegisterTemplate<TestPopup>("TestPopup");
        var manager = Build((layer, m) => m._arrScreens = [Screen<HomeScreen>(layer, "Home")], layerCount: 2);
        var popup = manager.GetPopup<TestPopup>()!;
        // Layer1 exists here too, yet goes unused: a wrong count rules out all the containers, not
        // just the missing one.
        Assert.Same(manager.gameObject, popup.gameObject.Parent);
    }

    /// <summary>
    /// The test compares the first value with a literal to choose its set-up, so rewording it here
    /// alone would leave the second case without a template.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing template", "Error get popup : No template at 'UI/TestPopup'" },
        { "template without the popup", "TestPopup was not found in the template folder UI/" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Unresolvable_popups_log_and_return_nothing(string what, string message)
    {
        // This template resolves but carries no TestPopup, so the lookup gets past the
        // missing-template error and fails on the component instead.
        if (what == "template without the popup")
            Assets.RegisterTemplate("UI/TestPopup", () => { var t = GameObject.CreateTemplate("TestPopup"); t.AddComponent<Image>(); return t; });
        var manager = Build((layer, m) => m._arrScreens = [Screen<HomeScreen>(layer, "Home")]);
        Assert.Null(manager.ShowPopup<TestPopup>());
        Assert.True(_log.Contains(LogLevel.Error, message), what);
        // Both cases log two errors: one gives the cause, this one names the popup type.
        Assert.True(_log.Contains(LogLevel.Error, "Invalid popup TestPopup"));
    }

    [Fact]
    public void Unresolvable_screens_log_and_return_nothing()
    {
        // With no screens placed and no template registered, the start-up lookup of HomeScreen has
        // nowhere left to find it.
        var manager = Build((_, m) => m._arrScreens = []);
        // The home screen itself could not be shown at start.
        Assert.True(_log.Contains(LogLevel.Error, "Error : No template at 'UI/HomeScreen'"));
        Assert.True(_log.Contains(LogLevel.Error, "Invalid screen HomeScreen"));
        // Hiding needs the screen resolved as well, so an unknown one is logged and gives null
        // rather than throwing.
        Assert.Null(manager.HideScreen<OtherScreen>());
        Assert.True(_log.Contains(LogLevel.Error, "Invalid screen OtherScreen"));
    }
}
