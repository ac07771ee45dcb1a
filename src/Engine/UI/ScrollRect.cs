/*
 * Moves Content under a viewport by drag, wheel, inertia or code. All of these end in SetContent,
 * which holds disabled axes still and clamps the rest to the content's edges. OnBeginDrag records
 * the content and pointer positions that OnDrag measures from, and OnDrag leaves a velocity that
 * LateUpdate plays out once OnEndDrag clears the dragging flag.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>A viewport whose content is dragged or wheeled, clamped to the content's extent, with inertia.</summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public bool Inertia = true;
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 40f;

    /// <summary>
    /// Canvas units per second of unscaled time, taken from the latest drag step.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartContent, _dragStartPointer;

    private RectTransform View => Viewport ?? Rect;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = Content.AnchoredPosition;
        _dragStartPointer = Runtime.UI.ScreenToCanvas(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var now = Runtime.UI.ScreenToCanvas(e.Position);
        var delta = now - _dragStartPointer;
        var before = Content.AnchoredPosition;
        // The offset counts from the start of the drag, so a pointer pulled past an edge must come
        // back the same distance before the content moves again.
        SetContent(_dragStartContent + delta);
        // Measured after clamping, so pushing against an edge leaves no speed to glide with; a
        // zero-length frame keeps the previous velocity.
        if (Time.UnscaledDeltaTime > 0) _velocity = (Content.AnchoredPosition - before) / Time.UnscaledDeltaTime;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        float wheel = e.ScrollDelta.Y * ScrollSensitivity;
        var pos = Content.AnchoredPosition;
        // Wheel up shows earlier content; a list that only scrolls sideways takes the wheel sideways.
        if (Vertical) pos.Y -= wheel;
        else if (Horizontal) pos.X += wheel;
        if (Horizontal) pos.X -= e.ScrollDelta.X * ScrollSensitivity;
        SetContent(pos);
        // Ends any glide left from a drag, which would otherwise carry on from the wheeled
        // position.
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_dragging || Content == null || !Inertia || _velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        // Raising the rate to dt makes the slowdown independent of frame rate: at 0.135, a speed
        // of 1000 falls to 135 after one second.
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.Length() < 1f) { _velocity = Vector2.Zero; return; }
        SetContent(Content.AnchoredPosition + _velocity * dt);
    }

    /// <summary>Moves the content, keeping it inside the viewport on each scrolling axis.</summary>
    public void SetContent(Vector2 position)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        var view = View.Size;
        var content = Content.Size;
        // Content anchored at the top-left of the viewport: x moves left (negative), y moves up (positive).
        float minX = Math.Min(0, view.X - content.X);
        float maxY = Math.Max(0, content.Y - view.Y);
        // Content 1000 wide in a view of 300 may sit from -700 to 0; content smaller than the view
        // gets the range 0 to 0 and stays at the top-left.
        position.X = Math.Clamp(position.X, minX, 0);
        position.Y = Math.Clamp(position.Y, 0, maxY);
        Content.AnchoredPosition = position;
    }

    /// <summary>0..1 along the horizontal extent.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            float range = Content.Size.X - View.Size.X;
            // With a range of 700, an x of -350 reads as 0.5; content that fits reads as 0, which
            // also avoids dividing by zero.
            return range <= 0 ? 0 : -Content.AnchoredPosition.X / range;
        }
        set
        {
            if (Content == null) return;
            float range = Math.Max(0, Content.Size.X - View.Size.X);
            SetContent(new Vector2(-value * range, Content.AnchoredPosition.Y));
        }
    }
}
