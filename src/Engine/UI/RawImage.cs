using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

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
