using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RFont = Raylib_cs.Font;
using UIFont = GrooveSquad.Engine.UI.Font;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// The text fonts rasterised at a few sizes (text is drawn at its exact size from the next larger one). A face
/// starts with Latin-1, general punctuation and a few signs; a character beyond them is looked up the first time it
/// is met, in the font's own file and then in the system fonts fontconfig gave as its fallbacks (the first whose
/// character set has it), and its whole block of 128 code points is rasterised from there, so a word of another
/// script costs one rasterisation. A character no font has is drawn as '?'. Lookups of known characters allocate
/// nothing. With textures off (measuring on a host without a window) only the glyphs' metrics are kept.
/// </summary>
public sealed unsafe class FontFaces : ITextMeasurer, IDisposable
{
    internal static readonly int[] Buckets = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256];
    // Latin-1 for words, general punctuation for ellipses, dashes, quotes and page arrows, and a few music signs.
    private static readonly int[] _common = Common();
    private const int BlockSize = 128;

    private readonly bool _textures;
    private readonly Dictionary<(int Handle, int Size), FontFace> _fonts = new();
    private readonly Dictionary<int, UIFont> _byHandle = new();
    private readonly HashSet<int> _reportedMissing = [];
    private readonly ApproximateTextMeasurer _approximate = new();

    /// <summary>The renderer's frame, for telling which textures have gone unused.</summary>
    internal long Frame { get; set; }

    internal FontFaces(bool textures) => _textures = textures;

    /// <summary>Faces for measuring only, with no window: the same widths the desktop renderer lays text out with.</summary>
    public static FontFaces ForMeasuring() => new(textures: false);

    private static int[] Common()
    {
        int[] extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x266A, 0x266B, 0x2605, 0x2606];
        var all = new int[224 + extra.Length];
        for (int i = 0; i < 224; i++) all[i] = 32 + i;
        extra.CopyTo(all, 224);
        return all;
    }

    public void Register(UIFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        _byHandle[font.Handle] = font;
    }

    internal UIFont? Registered(int handle) => _byHandle.GetValueOrDefault(handle);

    internal IEnumerable<FontFace> Faces => _fonts.Values;

    internal FontFace? FontFor(UIFont? font, float pixelSize, out float drawSize)
    {
        drawSize = pixelSize;
        int bucket = Buckets[^1];
        foreach (var b in Buckets) if (b >= pixelSize) { bucket = b; break; }
        int handle = font?.Handle ?? 0;
        if (_fonts.TryGetValue((handle, bucket), out var f)) return f;
        FontPart? main = null;
        if (font?.Path is { } path && File.Exists(path))
        {
            var loaded = Load(TakePrepared(path, bucket) ?? Rasterize(path, bucket, _common));
            _used.Add((path, bucket));
            _unnoted = true;
            if (loaded is { } l) main = new FontPart(l, true, path, _common) { TextureUsed = Frame };
            else Log.Warning(_textures ? $"Font '{path}' could not be loaded; using the built-in font" : $"Font '{path}' could not be read");
        }
        if (main == null)
        {
            // Without a window there is no built-in font to measure with.
            if (!_textures) return null;
            main = new FontPart(Raylib_cs.Raylib.GetFontDefault(), false, null, _common);
        }
        var face = new FontFace(main.Owned ? font : null, bucket, main);
        _fonts[(handle, bucket)] = face;
        return face;
    }

    /// <summary>The glyph that draws <paramref name="codepoint"/>, found in the fallback fonts the first time it is met.</summary>
    internal GlyphRef Glyph(FontFace face, int codepoint) =>
        face.Glyphs.TryGetValue(codepoint, out var g) ? g : Resolve(face, codepoint);

    private GlyphRef Resolve(FontFace face, int codepoint)
    {
        if (face.Source is { Path: { } path } source)
        {
            if (Extend(face, path, source.Coverage, codepoint, own: true) is { } own) return own;
            foreach (var fallback in source.Fallbacks)
                if (Extend(face, fallback.Path, fallback.Coverage, codepoint, own: false) is { } g) return g;
        }
        // Asked once: the face draws it as '?' from now on.
        face.Glyphs[codepoint] = face.Missing;
        if (_reportedMissing.Add(codepoint))
            Log.Debug($"No system font has U+{codepoint:X4}; it is drawn as '?'");
        return face.Missing;
    }

    /// <summary>
    /// Rasterises from <paramref name="path"/> the characters of <paramref name="codepoint"/>'s block that it has
    /// and the face lacks, and adds them to the face; the glyph of the code point, or null when the file lacks it.
    /// </summary>
    private GlyphRef? Extend(FontFace face, string path, CodepointSet? coverage, int codepoint, bool own)
    {
        int[] wanted;
        if (coverage != null)
        {
            if (!coverage.Contains(codepoint)) return null;
            int block = codepoint & ~(BlockSize - 1);
            var list = new List<int>(BlockSize);
            for (int c = block; c < block + BlockSize; c++)
                if (c != codepoint && coverage.Contains(c) && !face.Glyphs.ContainsKey(c)) list.Add(c);
            list.Insert(0, codepoint);
            wanted = list.ToArray();
        }
        else
        {
            // Without a character set only the code point itself is asked for; the common ones were asked already.
            if (own && Array.IndexOf(_common, codepoint) >= 0) return null;
            wanted = [codepoint];
        }
        if (!File.Exists(path)) return null;
        if (Load(Rasterize(path, face.Size, wanted)) is not { } font) return null;
        var part = new FontPart(font, true, path, wanted) { TextureUsed = Frame };
        // A file that holds none of them (a character set that was wrong) adds nothing.
        bool found = false;
        for (int i = 0; i < font.GlyphCount; i++) found |= font.Glyphs[i].Value == codepoint;
        if (!found)
        {
            Free(part);
            return null;
        }
        face.Add(part);
        return face.Glyphs[codepoint];
    }

    /// <summary>A glyph's metrics and place on its part's texture.</summary>
    internal static ref GlyphInfo Info(FontFace face, GlyphRef g) => ref face.Parts[g.Part].Font.Glyphs[g.Index];

    internal static ref Rectangle Rec(FontFace face, GlyphRef g) => ref face.Parts[g.Part].Font.Recs[g.Index];

    // The code points of the line being measured or drawn, in drawing order; grown for a longer line.
    private int[] _shaped = new int[256];

    /// <summary>The code points <paramref name="text"/> is drawn with, left to right (see <see cref="TextShaping"/>).</summary>
    internal ReadOnlySpan<int> Shaped(ReadOnlySpan<char> text)
    {
        if (_shaped.Length < text.Length) _shaped = new int[Math.Max(text.Length, _shaped.Length * 2)];
        return _shaped.AsSpan(0, TextShaping.Shape(text, _shaped));
    }

    /// <summary>The width raylib's own text measure gives, read from the glyphs without copying the text.</summary>
    public float MeasureWidth(UIFont? font, ReadOnlySpan<char> text, float pixelSize)
    {
        if (text.Length == 0) return 0;
        if (FontFor(font, pixelSize, out var size) is not { } face) return _approximate.MeasureWidth(font, text, pixelSize);
        float scale = size / face.Size, spacing = Spacing(size);
        float width = 0, widest = 0;
        int count = 0, widestCount = 0;
        foreach (int cp in Shaped(text))
        {
            count++;
            if (cp == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                count = 0;
                continue;
            }
            var g = Glyph(face, cp);
            ref readonly var info = ref Info(face, g);
            width += info.AdvanceX > 0 ? info.AdvanceX : Rec(face, g).Width + info.OffsetX;
            widestCount = Math.Max(widestCount, count);
        }
        widest = Math.Max(widest, width);
        return widest * scale + (widestCount - 1) * spacing;
    }

    public float LineHeight(UIFont? font, float pixelSize) => pixelSize * 1.15f;

    internal static float Spacing(float size) => size / 40f;

    /// <summary>A part's texture, rasterised again first if it was let go.</summary>
    internal uint PartTexture(FontPart part)
    {
        part.TextureUsed = Frame;
        if (part.Font.Texture.Id != 0 || part.Path is not { } path || !_textures) return part.Font.Texture.Id;
        var again = Load(Rasterize(path, part.Font.BaseSize, part.Codepoints));
        if (again is not { } a || a.Texture.Id == 0)
        {
            Log.Warning($"Font '{path}' could not be rasterised again; its new glyphs are not drawn");
            return 0;
        }
        // The same file at the same size lays its glyphs out the same way: only the texture is taken.
        part.Font.Texture = a.Texture;
        Raylib_cs.Raylib.UnloadFontData(a.Glyphs, a.GlyphCount);
        Raylib_cs.Raylib.MemFree(a.Recs);
        return part.Font.Texture.Id;
    }

    /// <summary>Lets go of the textures nothing has drawn or copied from for <paramref name="idleFrames"/> frames; true when some went.</summary>
    internal bool ReleaseIdleTextures(int idleFrames)
    {
        bool released = false;
        foreach (var face in _fonts.Values)
        {
            foreach (var part in face.Parts)
            {
                if (part.Path == null || part.Font.Texture.Id == 0 || Frame - part.TextureUsed < idleFrames) continue;
                Raylib_cs.Raylib.UnloadTexture(part.Font.Texture);
                // Its size stays: text is laid out from it.
                part.Font.Texture.Id = 0;
                released = true;
            }
        }
        return released;
    }

    /// <summary>A font's glyphs and atlas image, rasterised but not yet a texture.</summary>
    private sealed class Raster(RFont font, Raylib_cs.Image atlas)
    {
        public RFont Font = font;
        public Raylib_cs.Image Atlas = atlas;

        public void Free()
        {
            Raylib_cs.Raylib.UnloadImage(Atlas);
            Raylib_cs.Raylib.UnloadFont(Font);
        }
    }

    // The largest system fonts (whole CJK families) are some 30 MB.
    private const int MaxFontBytes = 256 << 20;

    /// <summary>
    /// The characters <paramref name="codepoints"/> of the font rasterised at <paramref name="size"/> as raylib's own
    /// loader lays them out, with the atlas made premultiplied as it is built (grey = coverage, alpha = coverage)
    /// instead of read back from the GPU. The glyphs' own bitmaps are let go, since only the atlas is drawn from.
    /// Needs no graphics context, so it runs on any thread; null when the font cannot be read.
    /// </summary>
    private static Raster? Rasterize(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = BoundedFile.ReadAllBytes(path, MaxFontBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var font = new RFont { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 4 };
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            font.Glyphs = Raylib_cs.Raylib.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, font.GlyphPadding, 0);
        font.Recs = recs;
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            if (atlas.Data != null) Raylib_cs.Raylib.UnloadImage(atlas);
            Raylib_cs.Raylib.UnloadFont(font);
            return null;
        }
        var texels = new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        for (int i = 0; i < texels.Length; i += 2) texels[i] = texels[i + 1];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return new Raster(font, atlas);
    }

    /// <summary>
    /// The rasterised font with its atlas as a texture (without mipmaps: glyphs are drawn from their copies on the
    /// picture atlas at about their size), or with metrics only when textures are off; null when it cannot be loaded.
    /// </summary>
    private RFont? Load(Raster? raster)
    {
        if (raster == null) return null;
        var font = raster.Font;
        if (!_textures)
        {
            Raylib_cs.Raylib.UnloadImage(raster.Atlas);
            return font;
        }
        font.Texture = Raylib_cs.Raylib.LoadTextureFromImage(raster.Atlas);
        Raylib_cs.Raylib.UnloadImage(raster.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib_cs.Raylib.UnloadFont(font);
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void Free(FontPart part)
    {
        if (!part.Owned) return;
        if (_textures) Raylib_cs.Raylib.UnloadFont(part.Font);
        else
        {
            Raylib_cs.Raylib.UnloadFontData(part.Font.Glyphs, part.Font.GlyphCount);
            Raylib_cs.Raylib.MemFree(part.Font.Recs);
        }
    }

    // Faces rasterised ahead on worker threads, by size and font file, until the first use takes them. Keyed by a
    // string, whose dictionary code is compiled ahead; one over a tuple would be compiled on the first frame.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Raster?>> _prepared = new(StringComparer.Ordinal);

    private static string FaceKey(string path, int size) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{size} {path}");

    // The faces loaded from font files, in order, and whether some are not noted yet.
    private readonly List<(string Path, int Size)> _used = [];
    private bool _unnoted;

    /// <summary>
    /// Starts rasterising, on worker threads, the faces named in <paramref name="notes"/> (as <see cref="NoteFaces"/>
    /// wrote them) whose font file is among <paramref name="fonts"/> once those are found; their first use then only
    /// uploads the texture. Nothing without notes.
    /// </summary>
    public static void Prepare(string? notes, Task<UIFont[]> fonts)
    {
        if (notes == null) return;
        _ = Task.Run(() =>
        {
            IReadOnlyList<(string Path, int Size)> faces;
            try { faces = File.Exists(notes) ? FontNotes.Parse(BoundedFile.ReadAllLines(notes, 64 * 1024), Buckets) : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Debug($"The font sizes to prepare could not be read from '{notes}': {e.Message}");
                return;
            }
            if (faces.Count == 0) return;
            var paths = fonts.GetAwaiter().GetResult().Select(f => f.Path).OfType<string>().ToHashSet(StringComparer.Ordinal);
            foreach (var face in faces)
                if (paths.Contains(face.Path) && File.Exists(face.Path))
                    _prepared.TryAdd(FaceKey(face.Path, face.Size), Task.Run(() => Rasterize(face.Path, face.Size, _common)));
        });
    }

    /// <summary>
    /// Writes the faces loaded so far to <paramref name="notes"/> (for <see cref="Prepare"/>) when some were loaded
    /// since the last call and the file does not already hold them.
    /// </summary>
    public void NoteFaces(string? notes)
    {
        if (notes == null || !_unnoted) return;
        _unnoted = false;
        var lines = FontNotes.Format(_used);
        _ = Task.Run(() =>
        {
            try
            {
                if (File.Exists(notes) && BoundedFile.ReadAllLines(notes, 64 * 1024).SequenceEqual(lines, StringComparer.Ordinal)) return;
                Directory.CreateDirectory(Path.GetDirectoryName(notes)!);
                Storage.AtomicFile.WriteAllBytes(notes, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Debug($"The font sizes in use could not be noted in '{notes}': {e.Message}");
            }
        });
    }

    // A face rasterised ahead, waited for if it is still being made; null when none was.
    private static Raster? TakePrepared(string path, int size) =>
        _prepared.TryRemove(FaceKey(path, size), out var made) ? made.GetAwaiter().GetResult() : null;

    public void Dispose()
    {
        foreach (var face in _fonts.Values)
            foreach (var part in face.Parts) Free(part);
        _fonts.Clear();
        foreach (var key in _prepared.Keys)
            if (_prepared.TryRemove(key, out var made)) made.GetAwaiter().GetResult()?.Free();
    }
}
