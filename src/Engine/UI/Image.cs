using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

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
