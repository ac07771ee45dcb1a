using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using UIFont = GrooveSquad.Engine.UI.Font;

namespace GrooveSquad.Engine.Raylib;

/// <summary>Replays the engine's draw list with Raylib: batched triangles, TTF text and scissor clips.</summary>
internal sealed unsafe class RaylibRenderer : ITextMeasurer, IDisposable
{
    // Fonts are rasterised at a few sizes and drawn at the exact size from the next larger one.
    private static readonly int[] _buckets = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256];
    private readonly Dictionary<(int Handle, int Size), RFont> _fonts = new();
    private readonly Dictionary<int, UIFont> _fontsByHandle = new();
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly ConditionalWeakTable<string, byte[]> _utf8 = new();
    private readonly Stack<Vector4> _clips = new();
    private readonly int[] _codepoints;

    public RaylibRenderer()
    {
        // Latin-1 for words, general punctuation for ellipses, dashes and quotes, and a few music signs.
        _codepoints = Enumerable.Range(32, 224).Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x266A, 0x266B, 0x2605, 0x2606]).ToArray();
    }

    public void RegisterFont(UIFont font) => _fontsByHandle[font.Handle] = font;

    public void RegisterTexture(int handle, Texture2D texture) => _textures[handle] = texture;

    private RFont FontFor(UIFont? font, float pixelSize, out float drawSize)
    {
        drawSize = pixelSize;
        int bucket = _buckets[^1];
        foreach (var b in _buckets) if (b >= pixelSize) { bucket = b; break; }
        int handle = font?.Handle ?? 0;
        if (_fonts.TryGetValue((handle, bucket), out var f)) return f;
        RFont loaded;
        if (font?.Path is { } path && File.Exists(path))
        {
            loaded = Raylib_cs.Raylib.LoadFontEx(path, bucket, _codepoints, _codepoints.Length);
            if (loaded.Texture.Id == 0)
            {
                Log.Warning($"Font '{path}' could not be loaded; using the built-in font");
                loaded = Raylib_cs.Raylib.GetFontDefault();
            }
            else
            {
                Raylib_cs.Raylib.GenTextureMipmaps(ref loaded.Texture);
                Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
            }
        }
        else loaded = Raylib_cs.Raylib.GetFontDefault();
        _fonts[(handle, bucket)] = loaded;
        return loaded;
    }

    private byte[] Utf8(string s) => _utf8.GetValue(s, static str =>
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(str) + 1];
        Encoding.UTF8.GetBytes(str, 0, str.Length, bytes, 0);
        return bytes;
    });

    public float MeasureWidth(UIFont? font, ReadOnlySpan<char> text, float pixelSize)
    {
        if (text.Length == 0) return 0;
        var f = FontFor(font, pixelSize, out var size);
        var str = text.ToString();
        fixed (byte* p = Utf8(str))
            return Raylib_cs.Raylib.MeasureTextEx(f, (sbyte*)p, size, Spacing(size)).X;
    }

    public float LineHeight(UIFont? font, float pixelSize) => pixelSize * 1.15f;

    private static float Spacing(float size) => size / 40f;

    private static RColor ToColor(in Rendering.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Render(DrawList list)
    {
        Rlgl.DisableBackfaceCulling();
        var verts = list.Vertices;
        var idx = list.Indices;
        _clips.Clear();
        foreach (ref readonly var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawCommandKind.Triangles:
                    {
                        uint tex = cmd.Handle != 0 && _textures.TryGetValue(cmd.Handle, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
                        Rlgl.SetTexture(tex);
                        Rlgl.Begin(DrawMode.Triangles);
                        int end = cmd.IndexStart + cmd.IndexCount;
                        for (int i = cmd.IndexStart; i < end; i += 3)
                        {
                            // Keep each triangle inside one batch.
                            Rlgl.CheckRenderBatchLimit(3);
                            for (int k = 0; k < 3; k++)
                            {
                                ref readonly var v = ref verts[idx[i + k]];
                                var c = ToColor(v.Color);
                                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                            }
                        }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        break;
                    }
                case DrawCommandKind.Text:
                    {
                        if (cmd.Text == null || cmd.Color.A <= 0) break;
                        _fontsByHandle.TryGetValue(cmd.Handle, out var uiFont);
                        var f = FontFor(uiFont, cmd.Size.X, out var size);
                        fixed (byte* p = Utf8(cmd.Text))
                            Raylib_cs.Raylib.DrawTextEx(f, (sbyte*)p, cmd.Position, size, Spacing(size), ToColor(cmd.Color));
                        break;
                    }
                case DrawCommandKind.PushClip:
                    Rlgl.DrawRenderBatchActive();
                    _clips.Push(new Vector4(cmd.Position, cmd.Size.X, cmd.Size.Y));
                    ApplyClip();
                    break;
                case DrawCommandKind.PopClip:
                    Rlgl.DrawRenderBatchActive();
                    if (_clips.Count > 0) _clips.Pop();
                    ApplyClip();
                    break;
            }
        }
        if (_clips.Count > 0) { Rlgl.DrawRenderBatchActive(); _clips.Clear(); Raylib_cs.Raylib.EndScissorMode(); }
    }

    private void ApplyClip()
    {
        if (_clips.Count == 0) { Raylib_cs.Raylib.EndScissorMode(); return; }
        var c = _clips.Peek();
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Z), (int)MathF.Ceiling(c.W));
    }

    public void Dispose()
    {
        var def = Raylib_cs.Raylib.GetFontDefault();
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib_cs.Raylib.UnloadFont(f);
        _fonts.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
