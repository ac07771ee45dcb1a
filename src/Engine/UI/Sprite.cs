using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

public enum ShapeKind { Rectangle, RoundedRect, Ellipse, Ring, Mesh, Texture }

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

/// <summary>Coloured triangles in normalised picture space (0..1 both ways, y down).</summary>
public sealed class VectorMesh(Vector2[] positions, Color[] colors, int[] indices)
{
    public Vector2[] Positions { get; } = positions;
    public Color[] Colors { get; } = colors;
    public int[] Indices { get; } = indices;
}

/// <summary>A TrueType font by file; the renderer rasterises it at the pixel sizes the frame asks for.</summary>
public sealed class Font
{
    private static int _next;

    public string Name { get; }
    /// <summary>Path of the font file, or null for the renderer's built-in font.</summary>
    public string? Path { get; }
    public int Handle { get; }
    /// <summary>The code points <see cref="Path"/> has; null when not known (it is then asked for every one).</summary>
    public CodepointSet? Coverage { get; }
    /// <summary>The system's fonts, in order, that draw the scripts and symbols <see cref="Path"/> lacks.</summary>
    public IReadOnlyList<FontFile> Fallbacks { get; }

    public Font(string name, string? path, CodepointSet? coverage = null, IReadOnlyList<FontFile>? fallbacks = null)
    {
        Name = name;
        Path = path;
        Coverage = coverage;
        Fallbacks = fallbacks ?? [];
        Handle = Interlocked.Increment(ref _next);
    }

    public override string ToString() => Name;
}

/// <summary>Measures text for layout; the desktop host supplies the real font metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(Font? font, ReadOnlySpan<char> text, float pixelSize);
    float LineHeight(Font? font, float pixelSize);
}

/// <summary>Metrics of a typical proportional sans font, used where no real font is loaded (headless runs).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float pixelSize)
    {
        float w = 0;
        foreach (var ch in text)
            w += ch switch
            {
                ' ' => 0.28f,
                'i' or 'l' or 'j' or '.' or ',' or '!' or '\'' or '|' => 0.27f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '0' and <= '9' => 0.56f,
                _ => 0.52f,
            };
        return w * pixelSize;
    }

    public float LineHeight(Font? font, float pixelSize) => pixelSize * 1.2f;
}

/// <summary>Drawing settings an image may carry; the offset shifts a texture's coordinates (scrolling).</summary>
public sealed class Material
{
    public Vector2 MainTextureOffset;

    public Material Copy() => new() { MainTextureOffset = MainTextureOffset };
}
