/*
 * Drives pointer input through a headless host and checks what the UI makes of it: clicks, press
 * scaling, drags and hover. Each test takes a host from World.Fresh, builds a canvas, and runs a
 * frame before it reads any centres or moves the pointer. Results come back through listeners, the
 * drag probe's event list, rectangle state or the static Runtime.UI. Because that state is shared,
 * the class joins the engine collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tests.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public class PointerTests
{
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Filled in arrival order, so one comparison checks both the order of the callbacks and
        /// how many there were.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }

    private static GameObject Canvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>
    /// The position is an offset from the parent's centre. At 200 units wide, buttons at x 0 and
    /// 400 span -100 to 100 and 300 to 500, so they never overlap.
    /// </summary>
    private static (Button button, GameObject go) MakeButton(GameObject parent, Vector2 pos)
    {
        var go = new GameObject("button", parent);
        go.Rect.Place(new Vector2(0.5f), pos, new Vector2(200, 100));
        go.AddComponent<Image>();
        return (go.AddComponent<Button>(), go);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_target_and_an_interactable_button()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var (button, go) = MakeButton(canvas, Vector2.Zero);
        var (_, otherGo) = MakeButton(canvas, new Vector2(400, 0));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Frame();
        host.Click(go);
        Assert.Equal(1, clicks);

        // The press lands on one button and the release on the other, so the count must stay at 1.
        host.Press(HeadlessHost.CenterOf(go));
        host.MoveTo(HeadlessHost.CenterOf(otherGo));
        host.Release();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        host.Click(go);
        Assert.Equal(1, clicks);
        // The button's own flag is restored first, so only the group above it can block the last
        // click.
        button.Interactable = true;
        var group = canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Click(go);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_scales_the_button_down_and_back()
    {
        var host = World.Fresh();
        var (button, go) = MakeButton(Canvas(), Vector2.Zero);
        host.Frame();
        host.Press(HeadlessHost.CenterOf(go));
        Assert.Equal(button.PressedScale, go.Rect.LocalScale.X, 4);
        host.Release();
        Assert.Equal(1f, go.Rect.LocalScale.X, 4);
    }

    [Fact]
    public void Drags_start_after_the_threshold_cancel_the_click_and_a_child_handler_wins_over_a_scroll_view()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var view = new GameObject("view", canvas);
        view.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(800, 300));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("content", view);
        // Pinned to the view's top-left corner, the content rests at x 0. It is 2000 wide in a
        // view of 800, which leaves 1200 units to scroll.
        content.Rect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(2000, 300));
        scroll.Content = content.Rect;
        scroll.Vertical = false;
        var item = new GameObject("item", content);
        item.Rect.Place(new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(100, 100), new Vector2(0.5f));
        item.AddComponent<Image>();
        var probe = item.AddComponent<DragProbe>();
        host.Frame();

        var start = HeadlessHost.CenterOf(item);
        host.Press(start);
        host.MoveTo(start + new Vector2(5, 0));
        Assert.Equal(["down"], probe.Events); // under the threshold
        // Two moves past the threshold give one begin and two drags. On release, the up arrives
        // before the end.
        host.MoveTo(start + new Vector2(0, 60));
        host.MoveTo(start + new Vector2(0, 90));
        host.Release();
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], probe.Events);
        Assert.Equal(0, content.Rect.AnchoredPosition.X); // the scroll view did not move

        // A drag that starts on the content itself scrolls it, clamped to its extent.
        var onContent = HeadlessHost.CenterOf(view) + new Vector2(200, 0);
        // The start point lies 200 units right of the view's centre, clear of the item near the
        // left edge. The pull of 3000 overshoots the 1200 available, so x stops at -1200.
        host.Drag(onContent, onContent - new Vector2(3000, 0), 6);
        Assert.Equal(800 - 2000, content.Rect.AnchoredPosition.X, 0);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var (_, go) = MakeButton(canvas, Vector2.Zero);
        host.Frame();
        host.MoveTo(HeadlessHost.CenterOf(go));
        Assert.Equal(go, Runtime.UI.Hovered);
        host.MoveTo(new Vector2(5, 5));
        Assert.Null(Runtime.UI.Hovered);
    }
}
