/*
 * Drives the keyboard focus through a headless host and reads where it ends up. Each test starts
 * with World.Fresh, builds a canvas with controls and runs a frame so they are laid out; then keys
 * are put in and a frame is run before anything is asserted. Runtime and Input are static and
 * shared, so the class joins the engine's test collection, whose tests xUnit does not run in
 * parallel with each other. Listener components record what reaches them, which shows the route a
 * key takes when no control keeps it.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tests.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Tests.UI;

/// <summary>The keyboard focus: where keys and actions go, where the arrows and Tab lead, popups and the pointer.</summary>
[Collection(EngineCollection.Name)]
public class FocusTests
{
    /// <summary>Hears the keys and actions that reach it, and keeps those it is told to.</summary>
    private sealed class Listener : Component, IKeyHandler, INavHandler
    {
        /// <summary>
        /// Raw keys and the actions made of them go into one list in order of arrival, so an Escape
        /// that is not kept leaves "screen:key Escape" and then "screen:Cancel".
        /// </summary>
        public readonly List<string> Heard = new();
        public Key KeepKey = Key.None;

        /// <summary>
        /// The key is noted before the answer is given, so a kept key is still heard here;
        /// returning true is what stops it from going further.
        /// </summary>
        public bool OnKey(Key key, bool shift)
        {
            Heard.Add($"{Name}:key {key}");
            return key == KeepKey;
        }

        public bool OnNav(NavAction action)
        {
            Heard.Add($"{Name}:{action}");
            // Actions are only noted, so they pass on to the next handler in the chain.
            return false;
        }
    }

    private static GameObject Canvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>
    /// Positions are canvas units from the centre with y pointing up, and each button is 200 by
    /// 100.
    /// </summary>
    private static Button MakeButton(GameObject parent, string name, Vector2 pos)
    {
        var go = new GameObject(name, parent);
        go.Rect.Place(new Vector2(0.5f), pos, new Vector2(200, 100));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private static FocusSystem Focus => Runtime.UI.Focus;

    /// <summary>
    /// A pressed key only takes effect in the next frame, so each press runs one; asserting without
    /// it would see the old focus.
    /// </summary>
    private static void Press(HeadlessHost host, Key key, bool shift = false)
    {
        Input.PressKey(key, shift);
        host.Frame();
    }

    /// <summary>A grid of buttons, two rows of three, named by row and column: "a1" is the top left.</summary>
    private static Dictionary<string, Button> Grid(GameObject canvas)
    {
        var grid = new Dictionary<string, Button>();
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
            {
                string name = $"{(char)('a' + row)}{col + 1}";
                // Columns stand at x -300, 0 and 300, rows at y 150 and -150. As y points up, row
                // 0 is the upper one, which makes "a1" the top left.
                grid[name] = MakeButton(canvas, name, new Vector2(-300 + 300 * col, 150 - 300 * row));
            }
        return grid;
    }

    [Fact]
    public void The_first_key_shows_the_ring_and_Tab_and_the_arrows_move_in_reading_order()
    {
        var host = World.Fresh();
        var grid = Grid(Canvas());
        host.Frame();
        Assert.False(Focus.RingVisible);

        // The first Tab only brings up the ring on a1; the six that follow walk the rest of the
        // grid and wrap round to a1 again.
        Press(host, Key.Tab);
        Assert.True(Focus.RingVisible);
        Assert.Same(grid["a1"], Focus.Focused);
        var tabs = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Press(host, Key.Tab);
            tabs.Add(Focus.FocusedObject!.Name);
        }
        Assert.Equal(["a2", "a3", "b1", "b2", "b3", "a1"], tabs);
        Press(host, Key.Tab, shift: true);
        Assert.Equal("b3", Focus.FocusedObject!.Name);

        (Key Key, string To)[] moves = [(Key.Up, "a3"), (Key.Left, "a2"), (Key.Down, "b2"), (Key.Right, "b3"), (Key.Right, "b3"), (Key.Home, "a1"), (Key.End, "b3")];
        // The walk starts on b3, where the Shift+Tab wrapped to. The second Right stays on b3, as
        // arrows do not wrap at the edge the way Tab does.
        foreach (var (key, to) in moves)
        {
            Press(host, key);
            Assert.True(to == Focus.FocusedObject!.Name, $"{key} leads to {to}, not {Focus.FocusedObject.Name}");
        }

        // A link of its own overrides the layout's guess.
        grid["b3"].gameObject.AddComponent<FocusLinks>().Up = grid["a1"].gameObject;
        // By layout alone, Up from b3 leads to a3, as the first move above showed, so landing on
        // a1 can only come from the link.
        Press(host, Key.Up);
        Assert.Equal("a1", Focus.FocusedObject!.Name);
        Assert.True(Focus.TryGetRing(out var ring, out _));
        var box = FocusSystem.Box(grid["a1"].Rect);
        // Boxes are packed as X, Y, width in Z and height in W; the strict comparisons ask for a
        // gap on all four sides.
        Assert.True(ring.X < box.X && ring.Y < box.Y && ring.X + ring.Z > box.X + box.Z && ring.Y + ring.W > box.Y + box.W, "the ring goes round the control");
    }

    [Fact]
    public void Enter_presses_the_focused_button_but_only_once_the_ring_shows_and_a_pointer_move_hides_it()
    {
        var host = World.Fresh();
        var grid = Grid(Canvas());
        int clicks = 0;
        grid["b2"].OnClick.AddListener(() => clicks++);
        host.Frame();

        // Clicked with the mouse, the button has the focus but no ring: Enter only shows where the focus is.
        host.Click(grid["b2"].gameObject);
        Assert.Equal(1, clicks);
        Assert.Same(grid["b2"], Focus.Focused);
        Assert.False(Focus.RingVisible);
        Press(host, Key.Enter);
        Assert.Equal(1, clicks);
        Assert.True(Focus.RingVisible);
        // With the ring up, Enter and Space each press the button: one mouse click plus two makes
        // 3.
        Press(host, Key.Enter);
        Press(host, Key.Space);
        Assert.Equal(3, clicks);

        host.MoveTo(new Vector2(10, 10));
        Assert.False(Focus.RingVisible);
        Assert.False(Focus.TryGetRing(out _, out _));

        // A pad's actions take the same way.
        Focus.Post(NavAction.Submit);
        // The pointer move hid the ring, so the first Submit only brings it back and the count
        // stays at 3; the second one presses.
        host.Frame();
        Assert.Equal(3, clicks);
        Focus.Post(NavAction.Submit);
        host.Frame();
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void Keys_go_to_the_focused_control_then_its_parents_then_the_fallbacks_and_a_text_field_keeps_its_own()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var screen = new GameObject("screen", canvas);
        screen.Rect.Stretch();
        var screenListener = screen.AddComponent<Listener>();
        var fieldGo = new GameObject("field", screen);
        fieldGo.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 80));
        fieldGo.AddComponent<Image>();
        var textGo = new GameObject("text", fieldGo);
        var field = fieldGo.AddComponent<TextField>();
        field.TextComponent = textGo.AddComponent<Text>();
        var below = MakeButton(screen, "below", new Vector2(0, -200));
        // This object has no parent, so it is outside the focused field's chain and hears keys
        // only because it is registered as a fallback.
        var fallback = new GameObject("fallback").AddComponent<Listener>();
        Focus.AddFallback(fallback);
        host.Frame();

        field.Focus();
        Input.TypeChar('a');
        Input.TypeChar('1');
        // The typed characters come with a raw key press too, and the field has to keep both, or
        // the digit would leak to the screen as a shortcut.
        Input.PressKey(Key.Alpha1);
        host.Frame();
        Press(host, Key.Left);
        Press(host, Key.Backspace);
        // The text was "a1"; Left put the caret between the two characters and Backspace took the
        // "a".
        Assert.Equal("1", field.Text);
        Assert.Empty(screenListener.Heard);
        Assert.Empty(fallback.Heard);

        // What the field does not edit with goes on: up to the screen, then the fallback; Down then moves on.
        Press(host, Key.Escape);
        Assert.Equal(["screen:key Escape", "screen:Cancel"], screenListener.Heard);
        Assert.Equal(["fallback:key Escape", "fallback:Cancel"], fallback.Heard);
        Press(host, Key.Down);
        Assert.Same(below, Focus.Focused);
        Assert.False(field.IsFocused);
        Assert.False(TextField.IsTyping);

        // A screen that keeps a key: the fallback never hears it, and no action is made of it.
        screenListener.KeepKey = Key.Escape;
        fallback.Heard.Clear();
        Press(host, Key.Escape);
        Assert.Empty(fallback.Heard);
    }

    [Fact]
    public void A_popup_over_the_screen_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var grid = Grid(canvas);
        var popup = new GameObject("popup", canvas);
        popup.Rect.Stretch();
        // The popup is created after the grid under the same canvas, so it lies over it once it is
        // shown.
        popup.AddComponent<Image>(); // a backdrop that takes touches
        var group = popup.AddComponent<CanvasGroup>();
        var ok = MakeButton(popup, "ok", new Vector2(-150, 0));
        var cancel = MakeButton(popup, "cancel", new Vector2(150, 0));
        // Hidden by its group while its objects stay active, the popup must not yet take the focus
        // from the grid.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        host.Frame();
        Focus.SetFocus(grid["b2"], showRing: true);
        host.Frame();

        group.Alpha = 1;
        group.BlocksRaycasts = true;
        host.Frame(4);
        // Either button may receive the focus; the test only asks that it is inside the popup.
        Assert.True(ReferenceEquals(Focus.Focused, ok) || ReferenceEquals(Focus.Focused, cancel), $"the popup has the focus, not {Focus.FocusedObject?.Name}");
        Assert.Equal(["ok", "cancel"], Focus.Reachables().Select(f => ((Component)f).Name).ToArray());
        // Several of these keys have no target in that direction among two buttons side by side,
        // which is where focus could slip back to the grid beneath.
        foreach (var key in new[] { Key.Tab, Key.Up, Key.Left, Key.Down, Key.Right, Key.Tab, Key.Home, Key.End })
        {
            Press(host, key);
            Assert.True(Focus.FocusedObject is { Name: "ok" or "cancel" }, $"{key} left the popup for {Focus.FocusedObject?.Name}");
        }

        group.Alpha = 0;
        group.BlocksRaycasts = false;
        host.Frame(2);
        Assert.Same(grid["b2"], Focus.Focused);
    }

    [Fact]
    public void A_focused_row_of_a_scrolling_list_comes_into_view()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var view = new GameObject("view", canvas);
        view.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = new GameObject("content", view);
        // Anchors and pivot at the top left let row i start 100 * i units below the top of the
        // list.
        content.Rect.AnchorMin = content.Rect.AnchorMax = content.Rect.Pivot = new Vector2(0, 1);
        content.Rect.SizeDelta = new Vector2(400, 1000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Viewport = view.Rect;
        scroll.Horizontal = false;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var row = new GameObject("row" + i, content);
            row.Rect.AnchorMin = row.Rect.AnchorMax = row.Rect.Pivot = new Vector2(0, 1);
            row.Rect.AnchoredPosition = new Vector2(0, -100 * i);
            row.Rect.SizeDelta = new Vector2(400, 90);
            row.AddComponent<Image>();
            rows.Add(row.AddComponent<Button>());
        }
        host.Frame();
        // Only the first three rows fit the 300-unit view, yet all ten count as reachable: a row
        // scrolled out of sight is not treated as hidden.
        Assert.Equal(10, Focus.Reachables().Count);

        Focus.SetFocus(rows[0], showRing: true);
        for (int i = 0; i < 6; i++) Press(host, Key.Down);
        host.Frame();
        // Row 6 spans 600 to 690 from the top, so the list must have scrolled by at least 390 to
        // show it whole.
        Assert.Same(rows[6], Focus.Focused);
        var (rowBox, viewBox) = (FocusSystem.Box(rows[6].Rect), FocusSystem.Box(view.Rect));
        Assert.True(rowBox.Y >= viewBox.Y - 0.5f && rowBox.Y + rowBox.W <= viewBox.Y + viewBox.W + 0.5f, $"row 6 ({rowBox}) lies in the view ({viewBox})");

        Press(host, Key.PageUp);
        host.Frame();
        // The view is 300 high and rows are 100 apart, so a page back from row 6 is three rows, or
        // two if the step is kept shorter.
        Assert.True(Focus.FocusedObject!.Name is "row3" or "row4", $"a page up is about a view back, not {Focus.FocusedObject.Name}");
    }
}
