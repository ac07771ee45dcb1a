using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// A picture: either a texture region or vector content. Vector content is tessellated into the draw list at the
/// size it is shown, so it is sharp at every window size.
/// </summary>
public sealed class Sprite
{
    public string Id { get; }
    /// <summary>Native size in pixels at the 1920×1080 reference.</summary>
    public Vector2 NativeSize { get; }
    public ShapeKind Kind { get; }
    public Color Fill { get; init; } = Color.White;
    public Color Outline { get; init; } = Color.Clear;
    public float OutlineWidth { get; init; }
    public float CornerRadius { get; init; }
    /// <summary>Ring thickness relative to the radius (0..1).</summary>
    public float RingThickness { get; init; } = 0.2f;
    /// <summary>Optional second colour for a vertical gradient (top = <see cref="Fill"/>, bottom = this).</summary>
    public Color? GradientBottom { get; init; }

    /// <summary>Vector mesh in normalised picture space (0..1, y down).</summary>
    public VectorMesh? Mesh { get; init; }

    public int TextureHandle { get; init; }
    public Vector2 UvMin { get; init; } = Vector2.Zero;
    public Vector2 UvMax { get; init; } = Vector2.One;

    public Sprite(string id, Vector2 nativeSize, ShapeKind kind)
    {
        Id = id;
        NativeSize = nativeSize;
        Kind = kind;
    }

    public static Sprite Solid(string id, Color color, Vector2? size = null) =>
        new(id, size ?? new Vector2(64, 64), ShapeKind.Rectangle) { Fill = color };

    public override string ToString() => Id;
}
