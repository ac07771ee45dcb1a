using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// Position and size of an object on the canvas: anchors in the parent's rectangle, a pivot, an anchored
/// position, a size delta, scale and rotation. Canvas units are y-up with the canvas centre at the origin.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject _go;
    internal Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    internal Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    internal Vector3 _localScale = Vector3.One;
    internal float _rotation, _localZ;

    // Results of the layout pass.
    internal Vector2 _rectMin, _rectSize; // local rectangle relative to the pivot
    internal Matrix3x2 _world = Matrix3x2.Identity; // local → canvas
    internal Vector2 _parentSize;

    internal RectTransform(GameObject go) { _go = go; }

    public GameObject gameObject => _go;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }
    /// <summary>Rotation about the view axis, degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _rotation; set => _rotation = value; }
    public float LocalZ { get => _localZ; set => _localZ = value; }

    /// <summary>
    /// When set, the rectangle is scaled down about its pivot (never up) so that it fits inside its parent less
    /// <see cref="FitMargin"/> on every side; <see cref="LocalScale"/> multiplies on top and keeps its own value.
    /// </summary>
    public bool ShrinkToFit { get; set; }
    public Vector2 FitMargin { get; set; }

    public float AnchoredX { get => _anchoredPosition.X; set => AnchoredPosition = new(value, _anchoredPosition.Y); }
    public float AnchoredY { get => _anchoredPosition.Y; set => AnchoredPosition = new(_anchoredPosition.X, value); }

    /// <summary>Size of the rectangle after layout, in canvas units.</summary>
    public Vector2 Size => _rectSize;
    public float Width => _rectSize.X;
    public float Height => _rectSize.Y;
    /// <summary>The local rectangle (min corner relative to the pivot, and size).</summary>
    public (Vector2 Min, Vector2 Size) LocalRect => (_rectMin, _rectSize);
    public Matrix3x2 LocalToCanvas => _world;

    public RectTransform? Parent => _go.Parent?.Rect;

    /// <summary>Fills the parent: anchors at its corners, pivot at the centre, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f);
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Set(anchor, anchor, pivot ?? anchor, position, size);

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta;
        _localScale = o._localScale; _rotation = o._rotation; _localZ = o._localZ;
        ShrinkToFit = o.ShrinkToFit; FitMargin = o.FitMargin;
        _rectMin = o._rectMin; _rectSize = o._rectSize; _world = o._world;
    }

    /// <summary>Computes the rectangle and the canvas matrix from the parent's results.</summary>
    internal void Resolve(Vector2 parentMin, Vector2 parentSize, in Matrix3x2 parentWorld)
    {
        _parentSize = parentSize;
        var refMin = parentMin + parentSize * _anchorMin;
        var refMax = parentMin + parentSize * _anchorMax;
        var size = refMax - refMin + _sizeDelta;
        var pivotPos = refMin + (refMax - refMin) * _pivot + _anchoredPosition;
        _rectSize = size;
        _rectMin = -size * _pivot;
        float fit = ShrinkToFit ? FitFactor(parentSize, size) : 1f;
        var local = Matrix3x2.CreateScale(_localScale.X * fit, _localScale.Y * fit);
        if (_rotation != 0) local *= Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        _world = local * parentWorld;
    }

    private float FitFactor(Vector2 parentSize, Vector2 size)
    {
        var room = parentSize - 2 * FitMargin;
        float f = 1f;
        if (size.X > 0) f = MathF.Min(f, room.X / size.X);
        if (size.Y > 0) f = MathF.Min(f, room.Y / size.Y);
        return MathF.Max(0f, f);
    }

    /// <summary>The four corners in canvas units (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var min = _rectMin; var max = _rectMin + _rectSize;
        corners[0] = Vector2.Transform(new Vector2(min.X, min.Y), _world);
        corners[1] = Vector2.Transform(new Vector2(min.X, max.Y), _world);
        corners[2] = Vector2.Transform(new Vector2(max.X, max.Y), _world);
        corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), _world);
    }

    /// <summary>The pivot's position in world units (see <see cref="Camera"/>).</summary>
    public Vector2 Position
    {
        get => Camera.ScreenToWorld(Runtime.UI.CanvasToScreen(Vector2.Transform(Vector2.Zero, _world)));
        set
        {
            // Move the anchored position by the world delta, mapped back through the parent's transform.
            var targetCanvas = Runtime.UI.ScreenToCanvas(Camera.WorldToScreen(value));
            var current = Vector2.Transform(Vector2.Zero, _world);
            var delta = targetCanvas - current;
            if (Parent is { } p && Matrix3x2.Invert(p._world, out var inv))
            {
                var a = Vector2.TransformNormal(delta, inv);
                AnchoredPosition = _anchoredPosition + a;
            }
            else AnchoredPosition = _anchoredPosition + delta;
            _world.M31 += delta.X;
            _world.M32 += delta.Y;
        }
    }

    /// <summary>Whether a point in window pixels lies inside this rectangle as last laid out.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = Runtime.UI.ScreenToCanvas(screen);
        if (!Matrix3x2.Invert(_world, out var inv)) return false;
        var local = Vector2.Transform(canvas, inv);
        return local.X >= _rectMin.X && local.Y >= _rectMin.Y && local.X <= _rectMin.X + _rectSize.X && local.Y <= _rectMin.Y + _rectSize.Y;
    }

    /// <summary>
    /// Where a point in window pixels lies across this rectangle as last laid out: (0, 0) at its minimum corner,
    /// (1, 1) at its maximum, outside that range beyond its edges; NaN when the rectangle has no area.
    /// </summary>
    public Vector2 NormalizedOfScreenPoint(Vector2 screen)
    {
        var canvas = Runtime.UI.ScreenToCanvas(screen);
        if (_rectSize.X <= 0 || _rectSize.Y <= 0 || !Matrix3x2.Invert(_world, out var inv)) return new Vector2(float.NaN);
        var local = Vector2.Transform(canvas, inv);
        return (local - _rectMin) / _rectSize;
    }
}
