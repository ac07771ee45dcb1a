using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>A visible UI element. Raycast targets take pointer events where they are drawn.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Writes this element's triangles or text into the frame's draw list.</summary>
    public abstract void Populate(DrawList list, in DrawContext ctx);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: for horizontal Left/Right, vertical Bottom/Top, radial Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left = 0, Bottom = 0, Right = 1, Top = 2, LeftRadial = 3 }

public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Radial360;
    public float FillAmount = 1f;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    /// <summary>Covers the whole rectangle keeping the picture's shape, cropping what overflows (for backdrops).</summary>
    public bool Envelope;
    public Material? Material;

    /// <summary>Sizes the rectangle to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var r = gameObject.Rect;
        r.SizeDelta = Sprite.NativeSize - (r.Size - r.SizeDelta);
    }

    // Local triangles of the last build; replayed while the picture, its size and its fill stay the same.
    private Vertex[]? _cacheVerts;
    private int[]? _cacheIdx;
    private int _cacheVc, _cacheIc, _cacheTexture;
    private (Sprite? Sprite, Vector2 Min, Vector2 Size, ImageType Type, FillMethod Method, float Amount, int Origin, bool Clockwise, int Aspect, Vector2 Uv, int Detail) _cacheKey;
    private bool _cacheValid;
    // The same triangles as the cache, for a renderer that draws them from a texture once they hold still.
    private Picture? _picture;
    private bool _cacheStable;

    /// <summary>Vector content with at least this many vertices is worth a texture of its own.</summary>
    internal const int PictureMinVertices = 48;

    public override void Populate(DrawList list, in DrawContext ctx)
    {
        var (min, size) = gameObject.Rect.LocalRect;
        if (size.X <= 0 || size.Y <= 0 || Color.A <= 0f) return;
        var m = ctx.LocalToScreen;
        float pixelScale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var key = (Sprite, min, size, Type, FillMethod, FillAmount, FillOrigin, FillClockwise, PreserveAspect ? 1 : Envelope ? 2 : 0, Material?.MainTextureOffset ?? default, (int)MathF.Round(pixelScale * 4));
        if (_cacheValid && key.Equals(_cacheKey))
        {
            // Unchanged since the last frame: from now on a texture of it serves until it changes.
            if (list.PicturesEnabled && _cacheTexture == 0 && _cacheVc >= PictureMinVertices)
            {
                if (!_cacheStable) UpdatePicture(pixelScale);
                _cacheStable = true;
                list.AddPicture(_picture!, ctx.LocalToScreen, Color.WithAlpha(Color.A * ctx.Alpha), _picture!.Min, _picture.Max);
                return;
            }
            Geometry.Emit(list, ctx, Color, _cacheTexture, _cacheVerts!, _cacheVc, _cacheIdx!, _cacheIc);
            return;
        }
        Geometry.PixelScale = pixelScale;
        Build(min, size);
        Geometry.Snapshot(ref _cacheVerts, ref _cacheIdx, out _cacheVc, out _cacheIc);
        _cacheKey = key;
        _cacheValid = true;
        _cacheStable = false;
        Geometry.Emit(list, ctx, Color, _cacheTexture, _cacheVerts!, _cacheVc, _cacheIdx!, _cacheIc);
    }

    private void UpdatePicture(float pixelScale)
    {
        _picture ??= new Picture();
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < _cacheVc; i++)
        {
            var p = _cacheVerts![i].Position;
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        // A margin of two pixels lets the texture's filtering fade the edges out instead of cutting them.
        var pad = new Vector2(2f / Math.Max(pixelScale, 1e-3f));
        _picture.Set(_cacheVerts!, _cacheVc, _cacheIdx!, _cacheIc, lo - pad, hi + pad);
    }

    private void Build(Vector2 min, Vector2 size)
    {
        var max = min + size;
        var rectMin = min;
        var rectMax = max;
        var s = Sprite;
        bool cover = Envelope && !PreserveAspect;
        if ((PreserveAspect || cover) && s != null && s.NativeSize.X > 0 && s.NativeSize.Y > 0)
        {
            float aspect = s.NativeSize.X / s.NativeSize.Y;
            var c = (min + max) / 2;
            bool wider = size.X / size.Y > aspect;
            var fit = wider != cover ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            min = c - fit / 2; max = c + fit / 2;
        }
        Geometry.Begin();
        int texture = 0;
        if (s == null) Geometry.AddQuad(min, max, Color.White, Color.White, Vector2.Zero, Vector2.One);
        else texture = SpriteShapes.Build(s, min, max, Type == ImageType.Sliced, Material?.MainTextureOffset ?? default);
        if (cover)
        {
            Span<Vector3> planes = [new(-1, 0, -rectMin.X), new(1, 0, rectMax.X), new(0, -1, -rectMin.Y), new(0, 1, rectMax.Y)];
            Geometry.Clip(planes);
        }
        if (Type == ImageType.Filled)
        {
            switch (FillMethod)
            {
                case FillMethod.Horizontal: Geometry.ClipLinear(min, max, FillAmount, vertical: false, fromMax: FillOrigin == 1); break;
                case FillMethod.Vertical: Geometry.ClipLinear(min, max, FillAmount, vertical: true, fromMax: FillOrigin == 1); break;
                default:
                    float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                    Geometry.ClipRadial(min, max, FillAmount, start, FillClockwise);
                    break;
            }
        }
        _cacheTexture = texture;
    }
}

/// <summary>Tessellates sprites into the scratch geometry.</summary>
internal static class SpriteShapes
{
    /// <summary>Returns the texture handle to draw with (0 for vector content).</summary>
    public static int Build(Sprite s, Vector2 min, Vector2 max, bool sliced, Vector2 uvOffset = default)
    {
        var top = s.Fill; var bottom = s.GradientBottom ?? s.Fill;
        var size = max - min;
        // Outline widths and corner radii are authored in reference pixels; keep them constant when sliced,
        // scale them with the picture otherwise.
        float k = sliced || s.NativeSize.Y <= 0 ? 1f : Math.Min(size.X / s.NativeSize.X, size.Y / s.NativeSize.Y);
        float ow = s.OutlineWidth * k;
        switch (s.Kind)
        {
            case ShapeKind.Texture:
                Geometry.AddQuad(min, max, Color.White, Color.White, s.UvMin + uvOffset, s.UvMax + uvOffset);
                return s.TextureHandle;
            case ShapeKind.Rectangle:
                if (ow > 0)
                {
                    Geometry.AddQuad(min, max, s.Outline, s.Outline, Vector2.Zero, Vector2.One);
                    Geometry.AddQuad(min + new Vector2(ow), max - new Vector2(ow), top, bottom, Vector2.Zero, Vector2.One);
                }
                else Geometry.AddQuad(min, max, top, bottom, Vector2.Zero, Vector2.One);
                return 0;
            case ShapeKind.RoundedRect:
                {
                    float r = s.CornerRadius * k;
                    if (ow > 0 && (top.A < 1f || bottom.A < 1f))
                    {
                        // A see-through fill must not show an outline shape beneath it: draw the outline as a band.
                        Geometry.AddRoundedRect(min + new Vector2(ow), max - new Vector2(ow), Math.Max(0, r - ow), top, bottom);
                        Geometry.AddRoundedRectOutline(min, max, r, ow, s.Outline);
                    }
                    else if (ow > 0)
                    {
                        Geometry.AddRoundedRect(min, max, r, s.Outline, s.Outline);
                        Geometry.AddRoundedRect(min + new Vector2(ow), max - new Vector2(ow), Math.Max(0, r - ow), top, bottom);
                    }
                    else Geometry.AddRoundedRect(min, max, r, top, bottom);
                    return 0;
                }
            case ShapeKind.Ellipse:
                if (ow > 0)
                {
                    Geometry.AddEllipse(min, max, s.Outline, s.Outline);
                    Geometry.AddEllipse(min + new Vector2(ow), max - new Vector2(ow), top, bottom);
                }
                else Geometry.AddEllipse(min, max, top, bottom);
                return 0;
            case ShapeKind.Ring:
                Geometry.AddRing(min, max, s.RingThickness, s.Fill);
                return 0;
            case ShapeKind.Mesh when s.Mesh != null:
                {
                    var m = s.Mesh;
                    int b = Geometry.VertexCount;
                    for (int i = 0; i < m.Positions.Length; i++)
                    {
                        var p = m.Positions[i];
                        Geometry.AddVertex(new Vector2(min.X + p.X * size.X, max.Y - p.Y * size.Y), p, m.Colors[i]);
                    }
                    for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                        Geometry.AddTriangle(b + m.Indices[i], b + m.Indices[i + 1], b + m.Indices[i + 2]);
                    return 0;
                }
            default:
                Geometry.AddQuad(min, max, top, bottom, Vector2.Zero, Vector2.One);
                return 0;
        }
    }
}

/// <summary>A texture drawn through a UV rectangle (scrolling backgrounds move the rectangle).</summary>
public sealed class RawImage : Graphic
{
    public int TextureHandle;
    /// <summary>Sprite drawn when there is no texture: its vector content repeats across the UV rectangle.</summary>
    public Sprite? Pattern;
    public Vector2 UvPosition;
    public Vector2 UvSize = Vector2.One;

    // One copy of the pattern at the origin, tessellated again only when the pattern, its size or its detail change.
    private Vertex[]? _tileVerts;
    private int[]? _tileIdx;
    private int _tileVc, _tileIc;
    private (Sprite? Pattern, Vector2 Tile, int Detail) _tileKey;
    private Picture? _tilePicture;
    private int _tileVersion = -1;

    private void BuildTile(Vector2 tile, float pixelScale)
    {
        var key = (Pattern, tile, (int)MathF.Round(pixelScale * 4));
        if (_tileVerts != null && key.Equals(_tileKey)) return;
        Geometry.PixelScale = pixelScale;
        Geometry.Begin();
        SpriteShapes.Build(Pattern!, Vector2.Zero, tile, sliced: false);
        Geometry.Snapshot(ref _tileVerts, ref _tileIdx, out _tileVc, out _tileIc);
        _tileKey = key;
        _tileVersion = -1;
    }

    public override void Populate(DrawList list, in DrawContext ctx)
    {
        var (min, size) = gameObject.Rect.LocalRect;
        if (size.X <= 0 || size.Y <= 0) return;
        var max = min + size;
        Geometry.Begin();
        if (TextureHandle != 0 || Pattern == null)
        {
            Geometry.AddQuad(min, max, Color.White, Color.White, UvPosition, UvPosition + UvSize);
            Geometry.Emit(list, ctx, Color, TextureHandle);
            return;
        }
        // Tile the pattern so that one UV unit is one copy; the fractional UV offset scrolls it.
        var tile = new Vector2(size.X / Math.Max(0.001f, UvSize.X), size.Y / Math.Max(0.001f, UvSize.Y));
        var m = ctx.LocalToScreen;
        float pixelScale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        BuildTile(tile, pixelScale);
        float fx = UvPosition.X - MathF.Floor(UvPosition.X);
        float fy = UvPosition.Y - MathF.Floor(UvPosition.Y);
        if (list.PicturesEnabled)
        {
            // One quad over a repeating texture of one copy.
            _tilePicture ??= new Picture { Repeat = true };
            if (_tilePicture.Version != _tileVersion) _tilePicture.Set(_tileVerts!, _tileVc, _tileIdx!, _tileIc, Vector2.Zero, tile);
            _tileVersion = _tilePicture.Version;
            list.AddPicture(_tilePicture, m, Color.WithAlpha(Color.A * ctx.Alpha), min, max,
                new Vector2(fx, fy - UvSize.Y), new Vector2(fx + UvSize.X, fy));
            return;
        }
        float ox = -fx * tile.X;
        float oy = fy * tile.Y;
        Geometry.Begin();
        for (float y = min.Y - tile.Y + oy; y < max.Y; y += tile.Y)
            for (float x = min.X + ox; x < max.X; x += tile.X)
                Geometry.Append(_tileVerts!, _tileVc, _tileIdx!, _tileIc, new Vector2(x, y));
        Span<Vector3> planes = [new(-1, 0, -min.X), new(1, 0, max.X), new(0, -1, -min.Y), new(0, 1, max.Y)];
        Geometry.Clip(planes);
        Geometry.Emit(list, ctx, Color, 0);
    }
}
