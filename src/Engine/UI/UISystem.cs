/*
 * Turns pointer state into events on scene objects, resolves the rectangles of the canvases and
 * walks them to fill the draw list and the table of raycast targets. In a frame the order is
 * SetPointer, ProcessInput, Layout, BuildDrawList. Layout collects and sorts the canvases, and
 * BuildDrawList depends on that list and on the world matrices resolved with it. The targets it
 * records stay until the next build, and Raycast searches them when ProcessInput looks for what
 * lies under the pointer.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// The UI's share of the frame: pointer events at the start, then the layout pass and the draw list after the
/// game's logic. Raycasts use the targets of the last drawn frame: what the player saw is what they touched.
/// </summary>
public sealed class UISystem
{
    private struct Target
    {
        public Graphic Graphic;
        /// <summary>
        /// Inverse of the local-to-pixel matrix, so Raycast can test a point against Min and Max
        /// even when the rectangle is rotated.
        /// </summary>
        public Matrix3x2 ScreenToLocal;
        public Vector2 Min, Max;
        public Vector4 Clip; // x, y, w, h in pixels; w < 0 = none
    }

    private readonly DrawList _drawList = new();
    private Target[] _targets = new Target[512];
    /// <summary>
    /// Entries of _targets from this index on are left over from earlier builds and must not be
    /// read.
    /// </summary>
    private int _targetCount;
    private readonly List<Canvas> _canvases = new(4);
    private readonly PointerEventData _pointer = new();

    private float _canvasScale = 1f;
    private Vector2 _canvasSize = new(1920, 1080);

    // Pointer input as the host reports it for the coming frame.
    private Vector2 _pointerPos;
    private bool _pointerDown;
    private PointerDevice _device;
    private Vector2 _wheel;
    private bool _hasPointer;
    /// <summary>
    /// The button state at the last ProcessPointer; compared with _pointerDown it tells a press, a
    /// hold and a release apart.
    /// </summary>
    private bool _wasDown;
    private IPointerHandler? _pressHandler;
    /// <summary>
    /// Both are chosen at the press and kept until the release, so a drag goes on reaching its
    /// object after the pointer has left it.
    /// </summary>
    private GameObject? _clickTarget, _dragTarget;

    /// <summary>
    /// Measured in window pixels, like the pointer positions it is compared with, so the canvas
    /// scale does not change it.
    /// </summary>
    public const float DragThreshold = 10f;

    public UISystem() => Focus = new FocusSystem(this);

    /// <summary>The keyboard's and the pad's focus, and the routing of their keys and actions.</summary>
    public FocusSystem Focus { get; }

    /// <summary>The canvases of the last layout pass, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public DrawList DrawList => _drawList;

    /// <summary>
    /// Whether each frame fills <see cref="DrawList"/> with the geometry to draw. A host that shows nothing turns it
    /// off; the frame still finds the pointer's targets, so input works the same.
    /// </summary>
    public bool FillsDrawList { get; set; } = true;
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    /// <summary>Window pixels per canvas unit of the main canvas.</summary>
    public float CanvasScale => _canvasScale;
    public Vector2 CanvasSize => _canvasSize;
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.14f);

    private float _textScale = 1f;

    /// <summary>
    /// How much larger than made every text is drawn (1 to 2): a label grows as far as its rectangle has room, so
    /// layouts keep fitting.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        // The finite check comes first because Math.Clamp would let NaN through; NaN and the
        // infinities give 1.
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }
    public GameObject? Hovered => _pointer.PointerEnter;
    public PointerEventData Pointer => _pointer;

    /// <summary>The pointer's button is held down now (a press, a drag), as of the latest frame's input.</summary>
    public bool IsPointerDown => _pointerDown;

    internal void Reset()
    {
        _drawList.Clear();
        _targetCount = 0;
        _canvases.Clear();
        _pointer.PointerEnter = _pointer.PointerPress = _pointer.PointerDrag = null;
        _pressHandler = null;
        _clickTarget = _dragTarget = null;
        // With _hasPointer off, ProcessPointer does nothing until the host calls SetPointer again.
        _pointerDown = _wasDown = _hasPointer = false;
        _device = _pointer.Device = PointerDevice.Mouse;
        _wheel = Vector2.Zero;
        TextMeasurer = new ApproximateTextMeasurer();
        _textScale = 1f;
        Focus.Reset();
    }

    /// <summary>Called by the host before the frame with the pointer state in window pixels.</summary>
    public void SetPointer(Vector2 position, bool down, Vector2 wheel = default, PointerDevice device = PointerDevice.Mouse)
    {
        _pointerPos = position;
        _pointerDown = down;
        _device = device;
        // Wheel movement adds up over several calls before a frame, while position and button keep
        // only the latest value. ProcessPointer zeroes the sum once it is sent.
        _wheel += wheel;
        _hasPointer = true;
    }

    /// <summary>
    /// Canvas space has its origin at the window's centre and y pointing up. In a 1280x720 window
    /// at scale 0.5, pixel (0, 0) becomes (-1280, 720). The scale is that of the main canvas.
    /// </summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - Screen.Width / 2f) / _canvasScale, (Screen.Height / 2f - screen.Y) / _canvasScale);

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(canvas.X * _canvasScale + Screen.Width / 2f, Screen.Height / 2f - canvas.Y * _canvasScale);

    /// <summary>
    /// The same mapping as CanvasToScreen in matrix form, but with the scale of the canvas being
    /// drawn, which may differ from the main one.
    /// </summary>
    private static Matrix3x2 CanvasToScreenMatrix(float scale) =>
        new(scale, 0, 0, -scale, Screen.Width / 2f, Screen.Height / 2f);

    // ---------------------------------------------------------------- layout

    internal void Layout()
    {
        _canvases.Clear();
        for (int s = 0; s < SceneManager.LoadedCount; s++)
        {
            var scene = SceneManager.LoadedAt(s);
            if (!scene.IsLoaded) continue;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (!root.ActiveInHierarchy) continue;
                // Only a Canvas on a root object is collected; one deeper in the tree is laid out
                // and drawn as part of its root's canvas.
                var canvas = root.GetComponent<Canvas>();
                if (canvas != null) _canvases.Add(canvas);
            }
        }
        // Stable sort by sorting order keeps scene order among equals.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; int j = i - 1;
            // The strict comparison leaves equal orders in place: 1, 0, 1 becomes 0, 1, 1 with the
            // first 1 still ahead of the second. List.Sort does not promise that.
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        bool first = true;
        foreach (var canvas in _canvases)
        {
            var scaler = canvas.GetComponent<CanvasScaler>();
            float scale = scaler?.ScaleFactorFor(Screen.Width, Screen.Height) ?? 1f;
            var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
            // The canvas with the lowest sorting order is the main one, and its scale serves
            // ScreenToCanvas and CanvasToScreen.
            if (first) { _canvasScale = scale; _canvasSize = size; first = false; }
            var r = canvas.gameObject.Rect;
            // A canvas has no parent to resolve against, so its rectangle is set directly and
            // centred on the origin: a size of 1920x1080 gives a minimum corner of (-960, -540).
            r._rectSize = size;
            r._rectMin = -size / 2;
            r._world = Matrix3x2.Identity;
            LayoutChildren(canvas.gameObject, r);
        }
    }

    /// <summary>
    /// Works from parent to child, since each child resolves against the finished rectangle and
    /// matrix of its parent. Arrange and the fitter come before Resolve so that their changes count
    /// in the same pass.
    /// </summary>
    private static void LayoutChildren(GameObject go, RectTransform r)
    {
        var group = go.GetComponent<LayoutGroup>();
        if (group is { IsActiveAndEnabled: true }) group.Arrange(r._rectSize);
        var children = go._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var cr = child.Rect;
            var fitter = child.GetComponent<ContentSizeFitter>();
            if (fitter != null && child.GetComponent<LayoutGroup>() is { } lg)
            {
                var pref = lg.PreferredSize();
                var sd = cr._sizeDelta;
                // The size delta is what the preferred size adds to the span of the anchors. With
                // a parent 800 wide and anchors at 0.25 and 0.75 the span is 400, so a preferred
                // width of 500 gives a delta of 100.
                if (fitter.FitWidth) sd.X = pref.X - r._rectSize.X * (cr._anchorMax.X - cr._anchorMin.X);
                if (fitter.FitHeight) sd.Y = pref.Y - r._rectSize.Y * (cr._anchorMax.Y - cr._anchorMin.Y);
                cr._sizeDelta = sd;
            }
            cr.Resolve(r._rectMin, r._rectSize, r._world);
            LayoutChildren(child, cr);
        }
    }

    // ---------------------------------------------------------------- drawing

    internal void BuildDrawList()
    {
        _drawList.Clear();
        _targetCount = 0;
        foreach (var canvas in _canvases)
        {
            var scaler = canvas.GetComponent<CanvasScaler>();
            float scale = scaler?.ScaleFactorFor(Screen.Width, Screen.Height) ?? 1f;
            var toScreen = CanvasToScreenMatrix(scale);
            // The negative width in the starting clip means that nothing is clipped yet.
            DrawTree(canvas.gameObject, toScreen, 1f, true, scale, new Vector4(0, 0, -1, -1));
        }
        // Comes after the canvases so that the focus drawing follows them in the list.
        Focus.Draw(_drawList);
    }

    /// <summary>
    /// Visits a parent before its children and siblings in order, which is the order Raycast relies
    /// on to find the topmost target. Alpha, raycastable and clip are passed by value, so what one
    /// branch changes does not reach its siblings.
    /// </summary>
    private void DrawTree(GameObject go, in Matrix3x2 toScreen, float alpha, bool raycastable, float scale, Vector4 clip)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Under a parent alpha of 0.5, a group alpha of 0.5 gives 0.25, or 0.5 when the group
            // ignores its parents.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            raycastable = group.IgnoreParentGroups ? group.BlocksRaycasts : raycastable && group.BlocksRaycasts;
        }
        // Fully transparent subtrees that take no touches cost nothing.
        if (alpha <= 0f && !raycastable) return;
        var r = go.Rect;
        // System.Numerics applies the left matrix first: local to canvas, then canvas to pixels.
        var m = r._world * toScreen;
        var ctx = new DrawContext(m, alpha, scale);
        var graphic = go.GetComponent<Graphic>();
        var mask = go.GetComponent<Mask>();
        bool drawGraphic = graphic is { IsActiveAndEnabled: true } && (mask == null || mask.ShowMaskGraphic);
        if (drawGraphic && alpha > 0f && FillsDrawList) graphic!.Populate(_drawList, ctx);
        // Neither alpha nor FillsDrawList matters here, so a graphic that is not painted can still
        // take touches. The clip is the one inherited from above, before this object's own mask
        // narrows it.
        if (graphic is { IsActiveAndEnabled: true, RaycastTarget: true } && raycastable) AddTarget(graphic, m, r, clip);

        bool pushed = false;
        if (mask is { IsActiveAndEnabled: true })
        {
            var rect = ScreenAabb(r, m);
            // Narrowed even when no geometry is drawn, because the targets of the children carry
            // this clip.
            clip = Intersect(clip, rect);
            if (FillsDrawList)
            {
                _drawList.PushClip(clip.X, clip.Y, Math.Max(0, clip.Z), Math.Max(0, clip.W));
                pushed = true;
            }
        }
        var children = go._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy) DrawTree(child, toScreen, alpha, raycastable, scale, clip);
        }
        if (pushed)
        {
            _drawList.PopClip();
        }
    }

    /// <summary>
    /// All four corners are transformed because the y flip swaps top and bottom and a rotation can
    /// make any corner the extreme one. A rotated mask therefore clips to its bounding box.
    /// </summary>
    private static Vector4 ScreenAabb(RectTransform r, in Matrix3x2 m)
    {
        var min = r._rectMin; var max = min + r._rectSize;
        var a = Vector2.Transform(min, m); var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m); var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Vector4(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private static Vector4 Intersect(Vector4 clip, Vector4 rect)
    {
        if (clip.Z < 0) return rect;
        float x0 = Math.Max(clip.X, rect.X), y0 = Math.Max(clip.Y, rect.Y);
        float x1 = Math.Min(clip.X + clip.Z, rect.X + rect.Z), y1 = Math.Min(clip.Y + clip.W, rect.Y + rect.W);
        // An empty overlap must become 0, as a negative width would read as no clip at all. A clip
        // spanning x 0 to 100 and a rectangle spanning 150 to 200 give 100 - 150 = -50, stored as
        // 0.
        return new Vector4(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void AddTarget(Graphic g, in Matrix3x2 m, RectTransform r, Vector4 clip)
    {
        // A matrix without an inverse, such as one with a zero scale, flattens the rectangle to no
        // area, so there is nothing to hit.
        if (!Matrix3x2.Invert(m, out var inv)) return;
        if (_targetCount == _targets.Length) Array.Resize(ref _targets, _targets.Length * 2);
        _targets[_targetCount++] = new Target { Graphic = g, ScreenToLocal = inv, Min = r._rectMin, Max = r._rectMin + r._rectSize, Clip = clip };
    }

    /// <summary>The topmost raycast target under a point in window pixels, from the last drawn frame.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        // Runs backwards because later targets were drawn over earlier ones.
        for (int i = _targetCount - 1; i >= 0; i--)
        {
            ref var t = ref _targets[i];
            // The table dates from the last build, so a graphic may have been destroyed or
            // disabled since.
            if (!Component.IsAlive(t.Graphic) || !t.Graphic.IsActiveAndEnabled) continue;
            if (t.Clip.Z >= 0 && (screen.X < t.Clip.X || screen.Y < t.Clip.Y || screen.X > t.Clip.X + t.Clip.Z || screen.Y > t.Clip.Y + t.Clip.W)) continue;
            var p = Vector2.Transform(screen, t.ScreenToLocal);
            if (p.X >= t.Min.X && p.X <= t.Max.X && p.Y >= t.Min.Y && p.Y <= t.Max.Y) return t.Graphic.gameObject;
        }
        return null;
    }

    // ---------------------------------------------------------------- pointer events

    private static T? FindHandler<T>(GameObject? go) where T : class, IPointerHandler
    {
        // Climbs from the hit object to its ancestors, so a press on a label inside a button finds
        // the button's handler. The nearest object wins, then component order; disabled components
        // are passed over.
        for (var g = go; g != null; g = g.Parent)
        {
            var comps = g.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    private static GameObject? HandlerObject<T>(GameObject? go) where T : class, IPointerHandler =>
        (FindHandler<T>(go) as Component)?.gameObject;

    private static void Send<T>(GameObject? go, PointerEventData e, Action<T, PointerEventData> call) where T : class, IPointerHandler
    {
        var h = FindHandler<T>(go);
        if (h == null) return;
        // A failing handler is logged and goes no further, so ProcessPointer still finishes its
        // bookkeeping for the press, drag or release.
        try { call(h, e); }
        catch (Exception ex) { Log.Error($"Pointer handler {typeof(T).Name} on {(h as Component)?.Name} failed: {ex}"); }
    }

    internal void ProcessInput()
    {
        ProcessPointer();
        Focus.Process();
    }

    private void ProcessPointer()
    {
        if (!_hasPointer) return;
        var e = _pointer;
        var pos = _pointerPos;
        // Must be taken before Position is overwritten.
        e.Delta = pos - e.Position;
        e.Position = pos;
        // A press keeps its device to its end, so a drag is handled one way throughout.
        if (_pointerDown && !_wasDown) e.Device = _device;
        var hit = Raycast(pos);
        e.CurrentRaycast = hit;
        if (_pointerDown && !_wasDown) Focus.PointerActed(hit);
        else if (e.Delta != Vector2.Zero) Focus.PointerActed(null);

        // Enter / exit follow the handler under the pointer.
        var enterObj = HandlerObject<IPointerEnterHandler>(hit);
        var exitObj = HandlerObject<IPointerExitHandler>(e.PointerEnter);
        // Handler objects are compared, not raw hits, so moving between children of one handler
        // sends neither exit nor enter.
        if (enterObj != e.PointerEnter)
        {
            if (e.PointerEnter != null && exitObj != null) Send<IPointerExitHandler>(e.PointerEnter, e, static (h, ev) => h.OnPointerExit(ev));
            e.PointerEnter = enterObj;
            if (enterObj != null) Send<IPointerEnterHandler>(enterObj, e, static (h, ev) => h.OnPointerEnter(ev));
        }

        if (_pointerDown && !_wasDown)
        {
            e.PressPosition = pos;
            e.Used = false;
            e.EligibleForClick = true;
            e.Dragging = false;
            e.RawPointerPress = hit;
            _pressHandler = FindHandler<IPointerDownHandler>(hit);
            e.PointerPress = (_pressHandler as Component)?.gameObject;
            _clickTarget = HandlerObject<IPointerClickHandler>(hit);
            _dragTarget = HandlerObject<IDragHandler>(hit) ?? HandlerObject<IBeginDragHandler>(hit);
            e.PointerDrag = _dragTarget;
            if (_pressHandler != null) Send<IPointerDownHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerDown(ev));
            // Without a down handler the click target stands in as the pressed object, so the
            // release still looks for an up handler from there.
            if (e.PointerPress == null) e.PointerPress = _clickTarget;
        }
        else if (_pointerDown && _wasDown)
        {
            // A press at (100, 100) moved to (106, 108) is exactly 10 pixels away and starts the
            // drag, which also rules out the click. If the pointer moved this frame, OnDrag
            // follows OnBeginDrag at once.
            if (!e.Dragging && _dragTarget != null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                e.Dragging = true;
                e.EligibleForClick = false;
                Send<IBeginDragHandler>(_dragTarget, e, static (h, ev) => h.OnBeginDrag(ev));
            }
            if (e.Dragging && e.Delta != Vector2.Zero && _dragTarget != null)
                Send<IDragHandler>(_dragTarget, e, static (h, ev) => h.OnDrag(ev));
        }
        else if (!_pointerDown && _wasDown)
        {
            if (e.PointerPress != null) Send<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev));
            var releaseClick = HandlerObject<IPointerClickHandler>(hit);
            // A click needs the press and the release to resolve to the same click handler's
            // object, with no drag between them.
            if (e.EligibleForClick && _clickTarget != null && releaseClick == _clickTarget)
                Send<IPointerClickHandler>(_clickTarget, e, static (h, ev) => h.OnPointerClick(ev));
            if (e.Dragging && _dragTarget != null) Send<IEndDragHandler>(_dragTarget, e, static (h, ev) => h.OnEndDrag(ev));
            // Cleared only after the up, click and end-drag events, so their handlers can still
            // read the state of the press.
            e.Dragging = false;
            e.PointerPress = null;
            e.PointerDrag = null;
            _pressHandler = null;
            _clickTarget = _dragTarget = null;
        }

        if (_wheel != Vector2.Zero)
        {
            e.ScrollDelta = _wheel;
            Send<IScrollHandler>(hit, e, static (h, ev) => h.OnScroll(ev));
            _wheel = Vector2.Zero;
        }
        // Must come last, since the branches above compare against the previous frame's state.
        _wasDown = _pointerDown;
    }
}
