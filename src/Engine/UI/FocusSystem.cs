using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// The keyboard's and the pad's share of the UI: which control has the focus, where the arrows, Tab and the page keys
/// take it, and who hears each key. A key goes to the focused control, then up its parents (its screen), then to the
/// registered fallbacks; unkept, it becomes a <see cref="NavAction"/> that goes the same way, and what nobody keeps
/// the focus system does itself. Only controls the player could touch now are reached, so the top popup keeps the
/// focus, and the focus goes back where it was when the popup closes. A pointer move hides the ring, a key shows it.
/// </summary>
public sealed class FocusSystem
{
    /// <summary>The ring's two bands: one of them contrasts at least 4.5:1 with any colour it stands on.</summary>
    public static readonly Color RingLight = new(1f, 1f, 1f);
    public static readonly Color RingDark = new(0.06f, 0.06f, 0.09f);

    private const int HistoryDepth = 16;
    // Frames a focused control may stay covered before the focus leaves it: a popup's first frame is drawn after
    // the frame that opened it.
    private const int CoveredGrace = 2;

    private readonly UISystem _ui;
    private IFocusable? _focused;
    private int _coveredFrames;
    private Vector4 _lastBox;
    private GameObject? _lastParent;
    private bool _revealing;
    private readonly List<IFocusable> _history = new(HistoryDepth);
    private readonly List<Component> _fallbacks = new(8);
    private readonly List<Component> _chain = new(16);
    private readonly List<NavAction> _posted = new(8);
    private readonly List<IFocusable> _found = new(128);
    private readonly List<Vector4> _boxes = new(128);
    private readonly List<int> _order = new(128);
    private readonly List<int> _groups = new(128);
    private readonly List<bool> _shown = new(128);

    private readonly Comparison<int> _byTop;

    internal FocusSystem(UISystem ui)
    {
        _ui = ui;
        _byTop = CompareByTop;
    }

    /// <summary>The control with the focus, or none.</summary>
    public IFocusable? Focused => _focused is Component c && Component.IsAlive(c) ? _focused : null;

    public GameObject? FocusedObject => (Focused as Component)?.gameObject;

    /// <summary>Whether the ring is drawn: after a key or a pad, until the pointer moves.</summary>
    public bool RingVisible { get; private set; }

    internal void Reset()
    {
        _focused = null;
        _history.Clear();
        _fallbacks.Clear();
        _chain.Clear();
        _posted.Clear();
        RingVisible = false;
        _coveredFrames = 0;
        _lastBox = default;
        _lastParent = null;
    }

    /// <summary>
    /// Gives <paramref name="target"/> the focus (none clears it). With <paramref name="remember"/>, the control it
    /// leaves gets it back once <paramref name="target"/> goes away (a dialog that focuses its field on opening).
    /// </summary>
    public void SetFocus(IFocusable? target, bool showRing = false, bool remember = true)
    {
        if (showRing) RingVisible = true;
        var old = Focused;
        if (ReferenceEquals(old, target)) return;
        _focused = target;
        _coveredFrames = 0;
        if (old != null)
        {
            if (remember) Remember(old);
            Notify(old, false);
        }
        if (target == null) return;
        _history.Remove(target);
        Notify(target, true);
        if (RingVisible) ScrollIntoView(target);
    }

    private void MoveTo(IFocusable? target) => SetFocus(target, remember: false);

    /// <summary>A device reports an action for the coming frame (a pad button, a test).</summary>
    public void Post(NavAction action)
    {
        if (action != NavAction.None) _posted.Add(action);
    }

    /// <summary>
    /// Hears the keys and actions that no focused control or screen kept (the back key's popup stack, the stage's
    /// shortcuts while an ad view has the focus). A component that is an <see cref="IKeyHandler"/>, an
    /// <see cref="INavHandler"/> or both; it hears them while it is active and enabled.
    /// </summary>
    public void AddFallback(Component handler)
    {
        if (handler is not (IKeyHandler or INavHandler)) throw new ArgumentException($"{handler.GetType().Name} handles neither keys nor actions", nameof(handler));
        if (!_fallbacks.Contains(handler)) _fallbacks.Add(handler);
    }

    public void RemoveFallback(Component handler) => _fallbacks.Remove(handler);

    /// <summary>The action a key stands for; Shift turns Tab around.</summary>
    public static NavAction ActionFor(Key key, bool shift) => key switch
    {
        Key.Up => NavAction.Up,
        Key.Down => NavAction.Down,
        Key.Left => NavAction.Left,
        Key.Right => NavAction.Right,
        Key.Tab => shift ? NavAction.Previous : NavAction.Next,
        Key.Enter or Key.Space => NavAction.Submit,
        Key.Escape => NavAction.Cancel,
        Key.PageDown => NavAction.PageNext,
        Key.PageUp => NavAction.PagePrevious,
        Key.Home => NavAction.First,
        Key.End => NavAction.Last,
        Key.M => NavAction.Mute,
        Key.S => NavAction.Solo,
        Key.P => NavAction.Pause,
        _ => NavAction.None,
    };

    // Where the ring was hidden (or nothing had the focus), these only show where the focus is: a key pressed by a
    // player who was using the mouse does not press a button they cannot see.
    private static bool OnlyReveals(NavAction a) => a == NavAction.Submit || IsMove(a);

    private static bool IsMove(NavAction a) => a is NavAction.Up or NavAction.Down or NavAction.Left or NavAction.Right
        or NavAction.Next or NavAction.Previous or NavAction.First or NavAction.Last or NavAction.PageNext or NavAction.PagePrevious;

    // ---------------------------------------------------------------- the frame

    /// <summary>The pointer moved or pressed: the ring hides; a press on a control gives it the focus.</summary>
    internal void PointerActed(GameObject? pressed)
    {
        RingVisible = false;
        if (pressed == null) return;
        for (var g = pressed; g != null; g = g.Parent)
        {
            var comps = g.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IFocusable f && comps[i].IsActiveAndEnabled && f.CanFocus)
                {
                    MoveTo(f);
                    return;
                }
        }
    }

    internal void Process()
    {
        // Every key of a frame that starts with the ring hidden only reveals it (Esc and shortcuts still act).
        _revealing = !RingVisible || Focused == null;
        Validate();
        var w = EngineWorld.Current;
        if (w.KeysDown.Count > 0)
        {
            for (var key = Key.None + 1; key <= Key.Last; key++)
                if (w.KeysDown.Contains(key)) RouteKey(key, w.KeysDownShift.Contains(key));
        }
        for (int i = 0; i < _posted.Count; i++) RouteAction(_posted[i]);
        _posted.Clear();
    }

    /// <summary>A focus that went away or under a popup gives way: back to the last one still there, or the first.</summary>
    private void Validate()
    {
        var f = Focused;
        if (f != null)
        {
            if (!Usable(f)) { Lose(f); }
            else if (!Reachable(f, Box(f.FocusRect)))
            {
                if (++_coveredFrames > CoveredGrace) Lose(f);
            }
            else _coveredFrames = 0;
        }
        if (Focused != null)
        {
            _lastBox = Box(Focused.FocusRect);
            _lastParent = FocusedObject!.Parent;
            return;
        }
        for (int i = _history.Count - 1; i >= 0; i--)
        {
            var h = _history[i];
            if (h is not Component c || !Component.IsAlive(c)) { _history.RemoveAt(i); continue; }
            if (!Usable(h) || !Reachable(h, Box(h.FocusRect))) continue;
            _history.RemoveAt(i);
            _focused = h;
            Notify(h, true);
            return;
        }
        if (RingVisible) MoveTo(NearestTo(_lastBox, _lastParent) ?? FirstInOrder());
    }

    /// <summary>
    /// The reachable control whose middle lies nearest that of <paramref name="box"/> (where a lost focus was),
    /// among its former siblings if any is left (the next row of a list), else among all.
    /// </summary>
    private IFocusable? NearestTo(Vector4 box, GameObject? parent)
    {
        if (box.Z <= 0) return null;
        Gather();
        // Among all, only what its view shows now: a control scrolled out of a list (the far end of another
        // screen's list) would scroll that list away from its start.
        return Nearest(box, parent) ?? Nearest(box, null, inView: true);
    }

    private IFocusable? Nearest(Vector4 box, GameObject? parent, bool inView = false)
    {
        var centre = new Vector2(box.X + box.Z / 2, box.Y + box.W / 2);
        IFocusable? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _found.Count; i++)
        {
            if (parent != null && (_found[i] as Component)?.gameObject.Parent != parent) continue;
            var b = _boxes[i];
            if (inView && _found[i] is Component shown)
            {
                var seen = ClipToMasks(shown.gameObject, b);
                if (seen.Z * seen.W < 0.5f * b.Z * b.W) continue;
            }
            float d = Vector2.DistanceSquared(centre, new Vector2(b.X + b.Z / 2, b.Y + b.W / 2));
            if (d < bestDistance) { bestDistance = d; best = _found[i]; }
        }
        return best;
    }

    private void Lose(IFocusable f)
    {
        _focused = null;
        _coveredFrames = 0;
        if (f is Component c && c.gameObject.ActiveInHierarchy) Remember(f);
        Notify(f, false);
    }

    private void Remember(IFocusable f)
    {
        _history.Remove(f);
        if (_history.Count == HistoryDepth) _history.RemoveAt(0);
        _history.Add(f);
    }

    private void RouteKey(Key key, bool shift)
    {
        // The handlers see whether the keyboard was in use before this key (Delete acts on the focused spot then).
        bool hidden = _revealing;
        if (Focused == null) MoveTo(FirstInOrder());
        BuildChain();
        for (int i = 0; i < _chain.Count; i++)
            if (_chain[i] is IKeyHandler h && Call(_chain[i], () => h.OnKey(key, shift)))
            {
                RingVisible = true;
                return;
            }
        var action = ActionFor(key, shift);
        if (action != NavAction.None) RouteAction(action, revealed: hidden);
        else RingVisible = true;
    }

    private void RouteAction(NavAction action) => RouteAction(action, revealed: _revealing);

    private void RouteAction(NavAction action, bool revealed)
    {
        RingVisible = true;
        if (Focused == null)
        {
            MoveTo(FirstInOrder());
            if (OnlyReveals(action)) return;
        }
        else if (revealed && OnlyReveals(action)) return;
        BuildChain();
        for (int i = 0; i < _chain.Count; i++)
            if (_chain[i] is INavHandler h && Call(_chain[i], () => h.OnNav(action))) return;
        Move(action);
    }

    private static bool Call(Component c, Func<bool> call)
    {
        try { return call(); }
        catch (Exception ex)
        {
            Log.Error($"Key handler {c.GetType().Name} on {c.Name} failed: {ex}");
            return true;
        }
    }

    private void BuildChain()
    {
        _chain.Clear();
        for (var g = FocusedObject; g != null; g = g.Parent)
        {
            var comps = g.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IKeyHandler or INavHandler && comps[i].IsActiveAndEnabled) _chain.Add(comps[i]);
        }
        for (int i = 0; i < _fallbacks.Count; i++)
        {
            var c = _fallbacks[i];
            if (Component.IsAlive(c) && c.IsActiveAndEnabled && !_chain.Contains(c)) _chain.Add(c);
        }
    }

    private static void Notify(IFocusable f, bool focused)
    {
        try { f.OnFocusChanged(focused); }
        catch (Exception ex) { Log.Error($"Focus change of {(f as Component)?.Name} failed: {ex}"); }
    }

    // ---------------------------------------------------------------- moving

    /// <summary>Moves the focus as <paramref name="action"/> says; false when there is nowhere to go.</summary>
    public bool Move(NavAction action)
    {
        var current = Focused;
        if (current == null) return false;
        if (action is NavAction.Up or NavAction.Down or NavAction.Left or NavAction.Right
            && (current as Component)?.GetComponent<FocusLinks>()?.For(action) is { } link && FocusableOn(link) is { } linked)
        {
            MoveTo(linked);
            return true;
        }
        var next = action switch
        {
            NavAction.Up => Nearest(current, new Vector2(0, -1)),
            NavAction.Down => Nearest(current, new Vector2(0, 1)),
            NavAction.Left => Nearest(current, new Vector2(-1, 0)),
            NavAction.Right => Nearest(current, new Vector2(1, 0)),
            NavAction.Next => Step(current, 1),
            NavAction.Previous => Step(current, -1),
            NavAction.First => FirstInOrder(),
            NavAction.Last => LastInOrder(),
            NavAction.PageNext => Page(current, 1),
            NavAction.PagePrevious => Page(current, -1),
            _ => null,
        };
        if (next == null || ReferenceEquals(next, current)) return false;
        MoveTo(next);
        return true;
    }

    private IFocusable? FocusableOn(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IFocusable f && comps[i].IsActiveAndEnabled && Usable(f) && Reachable(f, Box(f.FocusRect))) return f;
        return null;
    }

    /// <summary>The controls the player can reach now, in reading order: rows from the top, each row left to right.</summary>
    public IReadOnlyList<IFocusable> Reachables()
    {
        Gather();
        var list = new List<IFocusable>(_order.Count);
        foreach (int i in _order) list.Add(_found[i]);
        return list;
    }

    private IFocusable? FirstInOrder()
    {
        Gather();
        return _order.Count > 0 ? _found[_order[0]] : null;
    }

    private IFocusable? LastInOrder()
    {
        Gather();
        return _order.Count > 0 ? _found[_order[^1]] : null;
    }

    private IFocusable? Step(IFocusable current, int by)
    {
        Gather();
        if (_order.Count == 0) return null;
        int at = -1;
        for (int i = 0; i < _order.Count; i++) if (ReferenceEquals(_found[_order[i]], current)) { at = i; break; }
        if (at < 0) return _found[_order[by > 0 ? 0 : _order.Count - 1]];
        return _found[_order[(at + by + _order.Count) % _order.Count]];
    }

    /// <summary>The nearest control that lies in <paramref name="dir"/> (window pixels, y down), favouring those in line.</summary>
    private IFocusable? Nearest(IFocusable current, Vector2 dir)
    {
        var list = (current as Component)?.GetComponentInParent<ScrollRect>();
        Gather();
        // Inside a list the arrows go on through it (scrolling it) and leave it only at its end.
        return (list != null ? Nearest(current, dir, list, inListOnly: true) : null) ?? Nearest(current, dir, list, inListOnly: false);
    }

    private IFocusable? Nearest(IFocusable current, Vector2 dir, ScrollRect? list, bool inListOnly)
    {
        var from = Box(current.FocusRect);
        var currentObject = (current as Component)?.gameObject;
        IFocusable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _found.Count; i++)
        {
            if (ReferenceEquals(_found[i], current)) continue;
            // Rows scrolled out of view are reached from inside their list (which scrolls on), not from outside it.
            bool sameList = list != null && (_found[i] as Component)?.GetComponentInParent<ScrollRect>() == list;
            if (inListOnly ? !sameList : !_shown[i] && !sameList) continue;
            var to = _boxes[i];
            // The gap between the two boxes along the direction, and their offset across it (none where they overlap).
            float gap, across;
            if (dir.X != 0)
            {
                gap = dir.X > 0 ? to.X - (from.X + from.Z) : from.X - (to.X + to.Z);
                across = Offset(from.Y, from.W, to.Y, to.W);
                if (CentreAlong(to.X, to.Z, from.X, from.Z) * dir.X <= 0.5f) continue;
            }
            else
            {
                gap = dir.Y > 0 ? to.Y - (from.Y + from.W) : from.Y - (to.Y + to.W);
                across = Offset(from.X, from.Z, to.X, to.Z);
                if (CentreAlong(to.Y, to.W, from.Y, from.W) * dir.Y <= 0.5f) continue;
            }
            // Ties (boxes that touch or overlap) go to the nearer middle.
            var delta = new Vector2(to.X + to.Z / 2 - (from.X + from.Z / 2), to.Y + to.W / 2 - (from.Y + from.W / 2));
            float score = Math.Max(gap, 0) + 2f * across + 0.05f * delta.Length();
            // A control's own controls (a banner's button, a spot's mute) come first from it.
            if (_found[i] is Component inner && currentObject != null && IsInside(inner.gameObject, currentObject)) score -= 1e5f;
            if (score < bestScore) { bestScore = score; best = _found[i]; }
        }
        return best;

        static float CentreAlong(float toPos, float toSize, float fromPos, float fromSize) => toPos + toSize / 2 - (fromPos + fromSize / 2);
        static float Offset(float a, float aLen, float b, float bLen) => Math.Max(0, Math.Max(a, b) - Math.Min(a + aLen, b + bLen));
    }

    /// <summary>In a scrolling list, the control about one view further on; elsewhere nothing.</summary>
    private IFocusable? Page(IFocusable current, int by)
    {
        var scroll = (current as Component)?.GetComponentInParent<ScrollRect>();
        if (scroll == null) return null;
        var view = Box(scroll.Viewport ?? scroll.Rect);
        var from = Box(current.FocusRect);
        var centre = new Vector2(from.X + from.Z / 2, from.Y + from.W / 2);
        var axis = scroll.Vertical ? new Vector2(0, 1) : new Vector2(1, 0);
        var target = centre + axis * by * (scroll.Vertical ? view.W : view.Z);
        Gather();
        IFocusable? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _found.Count; i++)
        {
            if (_found[i] is not Component c || !IsInside(c.gameObject, scroll.gameObject) || ReferenceEquals(_found[i], current)) continue;
            var b = _boxes[i];
            var at = new Vector2(b.X + b.Z / 2, b.Y + b.W / 2);
            if (Vector2.Dot(at - centre, axis) * by <= 0.5f) continue;
            float d = Vector2.Distance(at, target);
            if (d < bestDistance) { bestDistance = d; best = _found[i]; }
        }
        return best;
    }

    // ---------------------------------------------------------------- what can be reached

    private void Gather()
    {
        _found.Clear();
        _boxes.Clear();
        _shown.Clear();
        _order.Clear();
        _groups.Clear();
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) Collect(canvases[i].gameObject, 1f);
        // A control's own controls (a spot's mute and solo) follow it: each takes its place in the reading order by
        // the box of the outermost control it lies in.
        for (int i = 0; i < _found.Count; i++)
        {
            int group = i;
            for (var g = ((Component)_found[i]).gameObject.Parent; g != null; g = g.Parent)
                for (int j = 0; j < _found.Count; j++)
                    if (((Component)_found[j]).gameObject == g) group = j;
            _groups.Add(group);
            _order.Add(i);
        }
        // Reading order: by the top edge, then rows (controls level with the row's first) left to right.
        _order.Sort(_byTop);
        for (int start = 0; start < _order.Count;)
        {
            var first = _boxes[_groups[_order[start]]];
            float rowBottom = first.Y + Math.Max(first.W, 1) / 2;
            int end = start + 1;
            while (end < _order.Count && _boxes[_groups[_order[end]]].Y < rowBottom) end++;
            for (int i = start + 1; i < end; i++)
            {
                int v = _order[i], j = i - 1;
                while (j >= start && _boxes[_groups[_order[j]]].X > _boxes[_groups[v]].X) { _order[j + 1] = _order[j]; j--; }
                _order[j + 1] = v;
            }
            start = end;
        }
    }

    /// <summary>By the top of the group, then its left, then (inside one group) the control's own top and left.</summary>
    private int CompareByTop(int a, int b)
    {
        if (a == b) return 0;
        Vector4 ga = _boxes[_groups[a]], gb = _boxes[_groups[b]];
        if (_groups[a] != _groups[b])
            return ga.Y.CompareTo(gb.Y) is var c and not 0 ? c : ga.X.CompareTo(gb.X) is var x and not 0 ? x : _groups[a].CompareTo(_groups[b]);
        if (_groups[a] == a) return -1;
        if (_groups[b] == b) return 1;
        Vector4 ba = _boxes[a], bb = _boxes[b];
        bool sameRow = Math.Abs(ba.Y - bb.Y) < Math.Min(ba.W, bb.W) / 2;
        return !sameRow ? ba.Y.CompareTo(bb.Y) : ba.X.CompareTo(bb.X);
    }

    private void Collect(GameObject go, float alpha)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (!group.BlocksRaycasts || !group.Interactable) return;
        }
        if (alpha <= 0.01f) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IFocusable f || !comps[i].IsActiveAndEnabled || !f.CanFocus) continue;
            var box = Box(f.FocusRect);
            if (box.Z < 1 || box.W < 1 || IsBackdrop(box) || !Reachable(f, box)) continue;
            _found.Add(f);
            _boxes.Add(box);
            var seen = ClipToMasks(go, box);
            _shown.Add(seen.Z >= 1 && seen.W >= 1);
        }
        var children = go._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) Collect(children[i], alpha);
    }

    // A button over the whole window (a tap beside a sheet closes it) is a pointer's way out; Esc is the keyboard's.
    private static bool IsBackdrop(Vector4 box) =>
        box.X <= 0.5f && box.Y <= 0.5f && box.X + box.Z >= Screen.Width - 0.5f && box.Y + box.W >= Screen.Height - 0.5f;

    /// <summary>Shown, inside groups that let it be touched, and willing.</summary>
    private static bool Usable(IFocusable f)
    {
        if (f is not Component c || !c.IsActiveAndEnabled || !f.CanFocus) return false;
        float alpha = 1f;
        for (var g = c.gameObject; g != null; g = g.Parent)
        {
            var group = g.GetComponent<CanvasGroup>();
            if (group is not { Enabled: true }) continue;
            alpha *= group.Alpha;
            if (!group.BlocksRaycasts || !group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return alpha > 0.01f;
    }

    /// <summary>
    /// Nothing but the control's own parts and what it stands on takes a touch at the middle of what is seen of it. A
    /// row scrolled out of its list counts as reached while the list is: focusing it scrolls it into view.
    /// </summary>
    private bool Reachable(IFocusable f, Vector4 box)
    {
        var go = ((Component)f).gameObject;
        var clipped = ClipToMasks(go, box);
        var probeRoot = go;
        if (clipped.Z < 1 || clipped.W < 1)
        {
            var scroll = go.GetComponentInParent<ScrollRect>();
            if (scroll == null) return false;
            probeRoot = scroll.gameObject;
            clipped = ClipToMasks(scroll.gameObject, Box(scroll.Viewport ?? scroll.Rect));
            if (clipped.Z < 1 || clipped.W < 1) return false;
        }
        var centre = new Vector2(clipped.X + clipped.Z / 2, clipped.Y + clipped.W / 2);
        if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.Width || centre.Y > Screen.Height) return false;
        var hit = _ui.Raycast(centre);
        return hit == null || IsInside(hit, probeRoot) || IsInside(probeRoot, hit);
    }

    private static Vector4 ClipToMasks(GameObject go, Vector4 box)
    {
        for (var g = go.Parent; g != null; g = g.Parent)
        {
            if (g.GetComponent<Mask>() is not { IsActiveAndEnabled: true }) continue;
            var m = Box(g.Rect);
            float x0 = Math.Max(box.X, m.X), y0 = Math.Max(box.Y, m.Y);
            float x1 = Math.Min(box.X + box.Z, m.X + m.Z), y1 = Math.Min(box.Y + box.W, m.Y + m.W);
            box = new Vector4(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        return box;
    }

    /// <summary>Whether <paramref name="go"/> is <paramref name="ancestor"/> or lies inside it.</summary>
    private static bool IsInside(GameObject go, GameObject ancestor)
    {
        for (var g = go; g != null; g = g.Parent) if (g == ancestor) return true;
        return false;
    }

    /// <summary>A rectangle's box in window pixels (x, y, width, height; y down).</summary>
    public static Vector4 Box(RectTransform r)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        r.GetCanvasCorners(corners);
        var ui = Runtime.UI;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = ui.CanvasToScreen(c);
            lo = Vector2.Min(lo, s);
            hi = Vector2.Max(hi, s);
        }
        return new Vector4(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>Brings a row of a scrolling list wholly into its view.</summary>
    private static void ScrollIntoView(IFocusable f)
    {
        if (f is not Component c || c.GetComponentInParent<ScrollRect>() is not { Content: { } content } scroll) return;
        if (!IsInside(c.gameObject, content.gameObject)) return;
        var view = Box(scroll.Viewport ?? scroll.Rect);
        var box = Box(f.FocusRect);
        float scale = Math.Max(Runtime.UI.CanvasScale, 1e-3f);
        var pos = content.AnchoredPosition;
        if (box.Y < view.Y) pos.Y -= (view.Y - box.Y) / scale;
        else if (box.Y + box.W > view.Y + view.W) pos.Y += (box.Y + box.W - view.Y - view.W) / scale;
        if (box.X < view.X) pos.X += (view.X - box.X) / scale;
        else if (box.X + box.Z > view.X + view.Z) pos.X -= (box.X + box.Z - view.X - view.Z) / scale;
        if (pos != content.AnchoredPosition) scroll.SetContent(pos);
    }

    // ---------------------------------------------------------------- the ring

    /// <summary>The ring's outer box in window pixels this frame, or false when no ring is drawn.</summary>
    public bool TryGetRing(out Vector4 outer, out float band)
    {
        outer = default;
        band = Math.Max(2f, MathF.Round(3f * _ui.CanvasScale));
        var f = Focused;
        if (!RingVisible || f == null) return false;
        var box = Box(f.FocusRect);
        var clip = ClipToMasks(((Component)f).gameObject, box);
        if (clip.Z >= 1 && clip.W >= 1) box = clip;
        float grow = 3 * band;
        // Pulled in at the window's edges, so a control touching the edge still shows its whole ring.
        float x0 = Math.Max(box.X - grow, 0), y0 = Math.Max(box.Y - grow, 0);
        float x1 = Math.Min(box.X + box.Z + grow, Screen.Width), y1 = Math.Min(box.Y + box.W + grow, Screen.Height);
        if (x1 - x0 < 4 * band || y1 - y0 < 4 * band) return false;
        outer = new Vector4(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    internal void Draw(DrawList list)
    {
        if (!TryGetRing(out var o, out float band)) return;
        Frame(list, o, band, RingDark);
        Frame(list, new Vector4(o.X + band, o.Y + band, o.Z - 2 * band, o.W - 2 * band), band, RingLight);
        Frame(list, new Vector4(o.X + 2 * band, o.Y + 2 * band, o.Z - 4 * band, o.W - 4 * band), band, RingDark);
    }

    private static void Frame(DrawList list, Vector4 b, float t, Color color)
    {
        list.AddRect(b.X, b.Y, b.Z, t, color);
        list.AddRect(b.X, b.Y + b.W - t, b.Z, t, color);
        list.AddRect(b.X, b.Y + t, t, b.W - 2 * t, color);
        list.AddRect(b.X + b.Z - t, b.Y + t, t, b.W - 2 * t, color);
    }
}
