using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UIFont = GrooveSquad.Engine.UI.Font;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Engine.Raylib;

/// <summary>Replays the engine's draw list with Raylib: batched triangles, TTF text and scissor clips.</summary>
internal sealed unsafe class RaylibRenderer : ITextMeasurer, IDisposable
{
    private readonly FontFaces _faces = new(textures: true);
    private readonly Dictionary<int, Texture2D> _textures = new();

    public void RegisterFont(UIFont font) => _faces.Register(font);

    public void RegisterTexture(int handle, Texture2D texture) => _textures[handle] = texture;

    /// <inheritdoc cref="FontFaces.Prepare"/>
    public static void Prepare(string? notes, Task<UIFont[]> fonts) => FontFaces.Prepare(notes, fonts);

    /// <inheritdoc cref="FontFaces.NoteFaces"/>
    public void NoteFaces(string? notes) => _faces.NoteFaces(notes);

    public float MeasureWidth(UIFont? font, ReadOnlySpan<char> text, float pixelSize) => _faces.MeasureWidth(font, text, pixelSize);

    public float LineHeight(UIFont? font, float pixelSize) => _faces.LineHeight(font, pixelSize);

    private static RColor ToColor(in Rendering.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>Vertices sent to the GPU by the last frame: the draw list's and the glyphs of its text.</summary>
    public int LastVertexCount { get; private set; }

    /// <summary>
    /// Keep the last frame and redraw only what changed over it (see <see cref="FrameDamage"/>): in the window's
    /// back buffer where the driver keeps it from frame to frame, else in a texture copied to the window as one
    /// opaque quad. For a software renderer, whose cost is the pixels it fills; off, every frame is drawn whole
    /// into the window (a GPU's multisampled one).
    /// </summary>
    public bool RetainFrames { get; set; }

    /// <summary>Where a kept frame lives: not yet known, the window's own back buffer, or a texture.</summary>
    private enum Keeping : byte { Checking, BackBuffer, Texture }

    private readonly FrameDamage _damage = new();
    private readonly BackBufferCheck _backBufferCheck = new();
    private Keeping _keeping;
    private bool _checkNoted;
    private RenderTexture2D _frameTarget;
    private bool _frameTargetFailed;

    /// <summary>
    /// Something drawn over the window after the frame (the frame figures): redrawn from the frame next time,
    /// since a kept back buffer would otherwise keep it.
    /// </summary>
    public void Overdrawn(int x, int y, int width, int height) => _damage.AddNext(new PixelRect(x, y, width, height));

    /// <summary>
    /// Draws the list over <paramref name="background"/>: every triangle and glyph of the frame goes up in one
    /// vertex and one index upload, then a few indexed draws, one per change of texture, blending or clip.
    /// raylib's own batch is not used, so no buffer is rewritten while the GPU may still read it. With
    /// <see cref="RetainFrames"/>, only what changed is drawn, scissored, over the kept frame.
    /// </summary>
    public void Render(DrawList list, Rendering.Color background)
    {
        _frame++;
        _faces.Frame = _frame;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Before the pictures are rendered, so that one moved to another page is rendered there this frame.
        if (_frame % 60 == 0) EvictPictures();
        int width = Math.Max(1, Raylib_cs.Raylib.GetRenderWidth()), height = Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        _supersample = Supersample * MathF.Min(1f, MathF.Sqrt(SupersampleFullArea / ((float)width * height)));
        RenderPictures(list);
        var keeping = RetainFrames ? CheckKeeping(width, height) : Keeping.Checking;
        bool intoTexture = keeping == Keeping.Texture && FrameTarget(width, height);
        if (keeping == Keeping.Texture && !intoTexture) keeping = Keeping.Checking;
        var bg = ToColor(background);
        _damage.Begin(width, height, (ulong)bg.R | (ulong)bg.G << 8 | (ulong)bg.B << 16);
        var stream = _streams[(int)(_frame % _streams.Length)];
        BuildOps(list);
        CopyGlyphs();
        _damage.End(_verts.AsSpan(0, _vertexCount));
        LastVertexCount = _vertexCount;
        // A quad over the window after the frame's own vertices, for copies of the kept textures, its rows
        // flipped (a texture drawn into is stored bottom row first).
        int copyBase = _vertexCount, copyIndex = _indexCount;
        if (RetainFrames)
        {
            EnsureVerts(_vertexCount + 4);
            if (_idx16.Length < _indexCount + 6) Array.Resize(ref _idx16, _indexCount + 6);
            var white = Rendering.Color.White;
            _verts[copyBase] = new Vertex(new(0, 0), new(0, 1), white);
            _verts[copyBase + 1] = new Vertex(new(width, 0), new(1, 1), white);
            _verts[copyBase + 2] = new Vertex(new(width, height), new(1, 0), white);
            _verts[copyBase + 3] = new Vertex(new(0, height), new(0, 0), white);
            ReadOnlySpan<ushort> quad = [0, 1, 2, 0, 2, 3];
            quad.CopyTo(_idx16.AsSpan(copyIndex));
        }
        int uploadVerts = RetainFrames ? copyBase + 4 : _vertexCount, uploadIdx = RetainFrames ? copyIndex + 6 : _indexCount;
        if (uploadVerts > 0) stream.Upload(_verts.AsSpan(0, uploadVerts), _idx16.AsSpan(0, uploadIdx));

        if (keeping == Keeping.Checking)
        {
            // Drawn whole into the window.
            if (RetainFrames)
            {
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Gl.ClearColorBuffer();
            }
            else Raylib_cs.Raylib.ClearBackground(bg);
            DrawOps(stream, null, height, 0, _opCount);
            if (RetainFrames && !_checkNoted)
            {
                Rlgl.DrawRenderBatchActive();
                _checkNoted = true;
                if (!_backBufferCheck.Note(width, height)) _keeping = Keeping.Texture;
            }
            else _damage.Invalidate();
            return;
        }

        UpdateUnderLayers(stream, bg, width, height);
        if (intoTexture) Raylib_cs.Raylib.BeginTextureMode(_frameTarget);
        RedrawDamage(stream, bg, width, height, copyBase, copyIndex);
        if (!intoTexture) return;
        Raylib_cs.Raylib.EndTextureMode();
        // Every pixel of the window is covered by the copy: no clear, and no blending.
        CopyTexture(stream, _frameTarget.Texture.Id, copyBase, copyIndex);
    }

    /// <summary>Draws the window-sized quad from <paramref name="texture"/>, as it is, over what the scissor lets through.</summary>
    private static void CopyTexture(GpuStream stream, uint texture, int copyBase, int copyIndex)
    {
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableColorBlend();
        stream.Begin(mvp);
        stream.Draw(texture, copyBase, copyIndex, 6);
        GpuStream.End();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // ---------------------------------------------------------------- the layers beneath what moves

    // The draws at the start of the frame that have not changed for a while (a screen's sky, hills, floor and
    // panels, under the figures that dance over them) are composed once into a texture; a redrawn region copies
    // them from there in one opaque fill and draws only the rest. Frames unchanged this long make a split.
    private const int UnderSteadyFrames = 30;
    private RenderTexture2D _underTarget;
    private bool _underValid, _underFailed;
    private int _underRecords;
    // The split asked for (in draws recorded) and where this frame's ops begin above it; -1 when none.
    private int _splitRecord = -1, _splitOp = -1;
    private bool _noMerge;
    private int _steadyPrefix = int.MaxValue, _steadyFrames;
    private bool _steadyDamage;
    private long _underLastUsed;

    /// <summary>
    /// Keeps the texture of the layers beneath up to date: lets it go when one of them changed, composes it on
    /// the frame after a split was chosen, and chooses one once the frame's start has stood still long enough.
    /// </summary>
    private void UpdateUnderLayers(GpuStream stream, RColor bg, int width, int height)
    {
        int first = _damage.FirstChange;
        if (_underValid && (first < _underRecords || _splitOp < 0 || _underTarget.Texture.Width != width || _underTarget.Texture.Height != height))
        {
            _underValid = false;
            _splitRecord = -1;
        }
        if (_underValid)
        {
            _underLastUsed = _frame;
            return;
        }
        if (_splitRecord > 0)
        {
            // Chosen last frame: composed now if those draws are still as they were.
            if (first >= _splitRecord && _splitOp > 0 && UnderTarget(width, height))
            {
                Raylib_cs.Raylib.BeginTextureMode(_underTarget);
                Rlgl.DisableScissorTest();
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Gl.ClearColorBuffer();
                DrawOps(stream, new PixelRect(0, 0, width, height), height, 0, _splitOp);
                Rlgl.DisableScissorTest();
                Raylib_cs.Raylib.EndTextureMode();
                _underValid = true;
                _underRecords = _splitRecord;
                _underLastUsed = _frame;
                return;
            }
            _splitRecord = -1;
        }
        _steadyPrefix = Math.Min(_steadyPrefix, first);
        _steadyDamage |= _damage.Full || _damage.Regions.Count > 0;
        if (++_steadyFrames < UnderSteadyFrames) return;
        // Worth it only where something above keeps moving; a screen standing still redraws nothing anyway.
        int split = _steadyDamage ? _damage.SplitAtOrBefore(_steadyPrefix) : 0;
        if (split > 0) _splitRecord = split;
        _steadyPrefix = int.MaxValue;
        _steadyFrames = 0;
        _steadyDamage = false;
    }

    /// <summary>The texture of the layers beneath at the window's size; false when none can be made.</summary>
    private bool UnderTarget(int width, int height)
    {
        if (_underTarget.Id != 0 && _underTarget.Texture.Width == width && _underTarget.Texture.Height == height) return true;
        if (_underFailed) return false;
        ReleaseUnderTarget();
        _underTarget = LoadColorTarget(width, height);
        if (_underTarget.Id == 0)
        {
            _underFailed = true;
            Log.Warning($"A {width}x{height} texture for the layers beneath the moving ones could not be made; they are drawn each time");
            return false;
        }
        Raylib_cs.Raylib.SetTextureFilter(_underTarget.Texture, TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(_underTarget.Texture, TextureWrap.Clamp);
        return true;
    }

    private void ReleaseUnderTarget()
    {
        _underValid = false;
        if (_underTarget.Id == 0) return;
        Churned();
        // Finished with before it goes, so the driver lets go of its memory now.
        WaitForDrawing();
        Raylib_cs.Raylib.UnloadRenderTexture(_underTarget);
        _underTarget = default;
    }

    /// <summary>
    /// Where frames are kept, found on the first frames: the one after the frame noted by the check tells
    /// whether the back buffer held it.
    /// </summary>
    private Keeping CheckKeeping(int width, int height)
    {
        if (_keeping != Keeping.Checking || !_checkNoted) return _keeping;
        _keeping = _backBufferCheck.Kept(width, height) ? Keeping.BackBuffer : Keeping.Texture;
        Log.Info(_keeping == Keeping.BackBuffer
            ? "Frames are drawn where they changed, over the last one the window's back buffer keeps"
            : "Frames are drawn where they changed, over the last one kept in a texture and copied to the window");
        _damage.Invalidate();
        return _keeping;
    }

    /// <summary>
    /// Draws the damaged regions (or the whole frame) of the target bound now: from the layers beneath, copied,
    /// and the draws above them, or cleared and drawn from the start.
    /// </summary>
    private void RedrawDamage(GpuStream stream, RColor bg, int width, int height, int copyBase, int copyIndex)
    {
        Rlgl.DisableBackfaceCulling();
        if (_damage.Full) RedrawRegion(stream, bg, new PixelRect(0, 0, width, height), height, copyBase, copyIndex);
        else
            foreach (var region in _damage.Regions) RedrawRegion(stream, bg, region, height, copyBase, copyIndex);
        Rlgl.DisableScissorTest();
    }

    private void RedrawRegion(GpuStream stream, RColor bg, PixelRect region, int height, int copyBase, int copyIndex)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(region.X, height - region.Bottom, region.Width, region.Height);
        if (_underValid)
        {
            CopyTexture(stream, _underTarget.Texture.Id, copyBase, copyIndex);
            DrawOps(stream, region, height, _splitOp, _opCount);
            return;
        }
        Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
        Gl.ClearColorBuffer();
        DrawOps(stream, region, height, 0, _opCount);
    }

    /// <summary>
    /// The kept frame's texture at the window's size, made again when the size changes (the old one let go
    /// first, so memory follows the window); false when none can be made, and the frames are drawn directly.
    /// </summary>
    private bool FrameTarget(int width, int height)
    {
        if (_frameTarget.Id != 0 && _frameTarget.Texture.Width == width && _frameTarget.Texture.Height == height) return true;
        if (_frameTargetFailed) return false;
        if (_frameTarget.Id != 0)
        {
            // Finished with before it goes, so the driver lets go of its memory now.
            WaitForDrawing();
            Raylib_cs.Raylib.UnloadRenderTexture(_frameTarget);
            _frameTarget = default;
        }
        _frameTarget = LoadColorTarget(width, height);
        if (_frameTarget.Id == 0)
        {
            _frameTargetFailed = true;
            Log.Warning($"A {width}x{height} texture for the frame could not be made; every frame is drawn whole");
            return false;
        }
        Raylib_cs.Raylib.SetTextureFilter(_frameTarget.Texture, TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(_frameTarget.Texture, TextureWrap.Clamp);
        _damage.Invalidate();
        return true;
    }

    /// <summary>
    /// Replays the frame's draws. With <paramref name="region"/> (into the kept frame, <paramref name="height"/>
    /// pixels high) every scissor is kept within it; without, clips go through raylib as on the window.
    /// </summary>
    private void DrawOps(GpuStream stream, PixelRect? region, int height, int fromOp, int toOp)
    {
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _clips.Clear();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // raylib unbinds the shader and vertex array whenever it flushes its batch, which a clip change does:
        // bind again after those, not before every draw.
        bool bound = false;
        for (int k = fromOp; k < toOp; k++)
        {
            ref readonly var op = ref _ops[k];
            switch (op.Kind)
            {
                case OpKind.Draw:
                    if (region is { } within && (op.Bounds.X >= within.Right || op.Bounds.Z <= within.X || op.Bounds.Y >= within.Bottom || op.Bounds.W <= within.Y)) break;
                    if (!bound) { stream.Begin(mvp); bound = true; }
                    stream.Draw(op.Texture, op.BaseVertex, op.IndexOffset, op.IndexCount);
                    break;
                case OpKind.PushClip:
                    _clips.Push(op.Clip);
                    ApplyClip(region, height);
                    bound = false;
                    break;
                case OpKind.PopClip:
                    if (_clips.Count > 0) _clips.Pop();
                    ApplyClip(region, height);
                    bound = false;
                    break;
            }
        }
        GpuStream.End();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (region is { } r)
        {
            _clips.Clear();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, height - r.Bottom, r.Width, r.Height);
        }
        else if (_clips.Count > 0) { _clips.Clear(); Raylib_cs.Raylib.EndScissorMode(); }
    }

    // ---------------------------------------------------------------- the frame's geometry

    private enum OpKind : byte { Draw, PushClip, PopClip }

    // One indexed draw of 16-bit indices relative to BaseVertex, or a clip change, in the list's order.
    private struct Op
    {
        public OpKind Kind;
        public uint Texture;
        public int BaseVertex, IndexOffset, IndexCount;
        public Vector4 Clip;
        /// <summary>A draw's box in window pixels (x0, y0, x1, y1): a region it misses skips it.</summary>
        public Vector4 Bounds;
    }

    private Vertex[] _verts = new Vertex[8192];
    private ushort[] _idx16 = new ushort[16384];
    private Op[] _ops = new Op[256];
    private int _vertexCount, _indexCount, _opCount;
    private long _frame;
    // Three sets of buffers in turn: the one written this frame is not the one the GPU may still be drawing.
    private readonly GpuStream[] _streams = [new(), new(), new()];
    private readonly GpuStream _pictureStream = new();
    private readonly Stack<Vector4> _clips = new();

    private void BuildOps(DrawList list)
    {
        _vertexCount = _indexCount = _opCount = 0;
        var verts = list.Vertices;
        var idx = list.Indices;
        EnsureVerts(verts.Length);
        // The whole frame blends premultiplied (picture textures are made so), so one blend mode serves every draw.
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            var c = v.Color;
            _verts[i] = new Vertex(v.Position, v.UV, new Rendering.Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A));
        }
        _vertexCount = verts.Length;
        if (_idx16.Length < idx.Length) _idx16 = new ushort[Math.Max(idx.Length, _idx16.Length * 2)];
        AtlasPage? page = null;
        _splitOp = -1;
        foreach (ref readonly var cmd in list.Commands)
        {
            // The draws beneath the split and those above it go in separate ops.
            if (_damage.RecordCount == _splitRecord && _splitOp < 0)
            {
                _splitOp = _opCount;
                _noMerge = true;
            }
            switch (cmd.Kind)
            {
                case DrawCommandKind.Triangles when cmd.IndexCount > 0:
                    {
                        uint tex;
                        ulong key = 0;
                        if (cmd.Picture != null)
                        {
                            // A picture whose texture could not be made is left out.
                            if (!_pictures.TryGetValue(Key(cmd.Picture, cmd.PictureScale), out var entry) || entry.Version != cmd.Picture.Version)
                            {
                                _damage.AddTriangles(0, default);
                                break;
                            }
                            tex = entry.TextureId;
                            // A picture rendered again changes its texels, not its quad.
                            key = (ulong)(uint)entry.Version << 32;
                            if (entry.Page != null)
                            {
                                MapToSlot(idx, cmd.IndexStart, cmd.IndexCount, entry);
                                page = entry.Page;
                            }
                        }
                        else if (cmd.Handle != 0) tex = _textures.TryGetValue(cmd.Handle, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
                        else if ((page ??= _pages.Count > 0 ? _pages[0] : null) != null)
                        {
                            // Plain triangles take the white corner of the page the pictures around them are drawn
                            // from, and join their draws.
                            MapToWhite(idx, cmd.IndexStart, cmd.IndexCount, page!);
                            tex = page!.Target.Texture.Id;
                        }
                        else tex = Rlgl.GetTextureIdDefault();
                        AddIndexed(idx, cmd.IndexStart, cmd.IndexCount, tex);
                        _damage.AddTriangles(key | tex, idx.Slice(cmd.IndexStart, cmd.IndexCount));
                        break;
                    }
                case DrawCommandKind.Text:
                    AddText(cmd);
                    break;
                case DrawCommandKind.PushClip:
                    NextOp() = new Op { Kind = OpKind.PushClip, Clip = new Vector4(cmd.Position, cmd.Size.X, cmd.Size.Y) };
                    _damage.PushClip(cmd.Position.X, cmd.Position.Y, cmd.Size.X, cmd.Size.Y);
                    break;
                case DrawCommandKind.PopClip:
                    NextOp() = new Op { Kind = OpKind.PopClip };
                    _damage.PopClip();
                    break;
            }
        }
        if (_splitOp < 0 && _damage.RecordCount == _splitRecord) _splitOp = _opCount;
        _noMerge = false;
    }

    /// <summary>Adds triangles as runs whose vertices lie within 65,536 of the run's lowest one.</summary>
    private void AddIndexed(ReadOnlySpan<int> idx, int start, int count, uint texture)
    {
        int end = start + count, i = start;
        // Text drawn earlier in the frame has added indices of its own beyond the list's.
        if (_idx16.Length < _indexCount + count) Array.Resize(ref _idx16, Math.Max(_indexCount + count, _idx16.Length * 2));
        while (i < end)
        {
            int lo = int.MaxValue, hi = int.MinValue, j = i;
            for (; j < end; j += 3)
            {
                int a = idx[j], b = idx[j + 1], c = idx[j + 2];
                int nlo = Math.Min(lo, Math.Min(a, Math.Min(b, c))), nhi = Math.Max(hi, Math.Max(a, Math.Max(b, c)));
                if (nhi - nlo > ushort.MaxValue) break;
                lo = nlo; hi = nhi;
            }
            // Below 65,536 the indices stand as they are: draws then share one attribute binding.
            if (hi <= ushort.MaxValue) lo = 0;
            int o = _indexCount;
            for (int k = i; k < j; k++) _idx16[_indexCount++] = (ushort)(idx[k] - lo);
            AddDraw(texture, lo, o, j - i);
            i = j;
        }
    }

    /// <summary>Joins a draw to the previous one when nothing but the geometry differs.</summary>
    private void AddDraw(uint texture, int baseVertex, int indexOffset, int indexCount)
    {
        var bounds = BoundsOf(baseVertex, indexOffset, indexCount);
        bool merge = !_noMerge;
        _noMerge = false;
        if (merge && _opCount > 0)
        {
            ref var last = ref _ops[_opCount - 1];
            if (last.Kind == OpKind.Draw && last.Texture == texture
                && last.BaseVertex == baseVertex && last.IndexOffset + last.IndexCount == indexOffset)
            {
                last.IndexCount += indexCount;
                last.Bounds = new Vector4(Math.Min(last.Bounds.X, bounds.X), Math.Min(last.Bounds.Y, bounds.Y),
                    Math.Max(last.Bounds.Z, bounds.Z), Math.Max(last.Bounds.W, bounds.W));
                return;
            }
        }
        NextOp() = new Op { Kind = OpKind.Draw, Texture = texture, BaseVertex = baseVertex, IndexOffset = indexOffset, IndexCount = indexCount, Bounds = bounds };
    }

    /// <summary>The box (x0, y0, x1, y1) of the vertices a draw's indices reach.</summary>
    private Vector4 BoundsOf(int baseVertex, int indexOffset, int indexCount)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var i in _idx16.AsSpan(indexOffset, indexCount))
        {
            var p = _verts[baseVertex + i].Position;
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return new Vector4(lo, hi.X, hi.Y);
    }

    /// <summary>
    /// Glyph quads laid out as raylib's text drawing lays them out, drawn from the glyphs' copies on an atlas page
    /// (so text joins the draws of the pictures around it), or from the font's texture where a page has no room.
    /// </summary>
    private void AddText(in DrawCommand cmd)
    {
        int firstVertex = _vertexCount;
        ulong textures = AddGlyphs(cmd);
        _damage.AddQuads(textures, firstVertex, _vertexCount - firstVertex);
    }

    /// <summary>Adds the glyph quads of <see cref="AddText"/>; returns a key of the textures they are drawn from.</summary>
    private ulong AddGlyphs(in DrawCommand cmd)
    {
        ulong textures = 0;
        if (cmd.Text == null || cmd.Color.A <= 0 || cmd.Text.Length == 0) return textures;
        var face = _faces.FontFor(_faces.Registered(cmd.Handle), cmd.Size.X, out var size)!;
        float scale = size / face.Size, spacing = FontFaces.Spacing(size);
        var c = ToColor(cmd.Color);
        float a = c.A / 255f;
        var color = new Rendering.Color(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
        float x = 0, y = 0;
        // Absolute indices while they fit in 16 bits, so glyphs join the draws around them.
        int first = _vertexCount + 4 * cmd.Text.Length <= ushort.MaxValue + 1 ? 0 : _vertexCount;
        int o = _indexCount;
        uint runTexture = 0;
        foreach (int cp in _faces.Shaped(cmd.Text))
        {
            if (cp == '\n') { y += size + 2; x = 0; continue; } // raylib's line spacing
            var at = _faces.Glyph(face, cp);
            var part = face.Parts[at.Part];
            ref readonly var g = ref part.Font.Glyphs[at.Index];
            ref readonly var r = ref part.Font.Recs[at.Index];
            float pad = part.Font.GlyphPadding;
            if (cp != ' ' && cp != '\t')
            {
                float u0, v0, u1, v1;
                uint texture;
                if (GlyphSlot(face, at) is { } glyph)
                {
                    glyph.LastUsed = _frame;
                    texture = glyph.Page.Target.Texture.Id;
                    float pageHeight = glyph.Page.Height;
                    u0 = (glyph.Slot.X + 1f) / AtlasWidth; v0 = (glyph.Slot.Y + 1f) / pageHeight;
                    u1 = (glyph.Slot.X + glyph.Slot.Width - 1f) / AtlasWidth; v1 = (glyph.Slot.Y + glyph.Slot.Height - 1f) / pageHeight;
                }
                else
                {
                    texture = _faces.PartTexture(part);
                    float tw = part.Font.Texture.Width, th = part.Font.Texture.Height;
                    u0 = (r.X - pad) / tw; v0 = (r.Y - pad) / th; u1 = (r.X + r.Width + pad) / tw; v1 = (r.Y + r.Height + pad) / th;
                }
                // A fresh run for another texture, or once 16-bit indices would no longer reach.
                if (_indexCount > o && (texture != runTexture || _vertexCount + 4 - first > ushort.MaxValue))
                {
                    AddDraw(runTexture, first, o, _indexCount - o);
                    if (_vertexCount + 4 - first > ushort.MaxValue) first = _vertexCount;
                    o = _indexCount;
                }
                if (texture != runTexture) textures = (textures * 0x100000001B3UL) ^ texture;
                runTexture = texture;
                float x0 = cmd.Position.X + x + (g.OffsetX - pad) * scale, y0 = cmd.Position.Y + y + (g.OffsetY - pad) * scale;
                float x1 = x0 + (r.Width + 2 * pad) * scale, y1 = y0 + (r.Height + 2 * pad) * scale;
                EnsureVerts(_vertexCount + 4);
                if (_idx16.Length < _indexCount + 6) Array.Resize(ref _idx16, _idx16.Length * 2);
                int b = _vertexCount - first;
                _verts[_vertexCount++] = new Vertex(new(x0, y0), new(u0, v0), color);
                _verts[_vertexCount++] = new Vertex(new(x1, y0), new(u1, v0), color);
                _verts[_vertexCount++] = new Vertex(new(x1, y1), new(u1, v1), color);
                _verts[_vertexCount++] = new Vertex(new(x0, y1), new(u0, v1), color);
                _idx16[_indexCount++] = (ushort)b; _idx16[_indexCount++] = (ushort)(b + 1); _idx16[_indexCount++] = (ushort)(b + 2);
                _idx16[_indexCount++] = (ushort)b; _idx16[_indexCount++] = (ushort)(b + 2); _idx16[_indexCount++] = (ushort)(b + 3);
            }
            x += g.AdvanceX == 0 ? r.Width * scale + spacing : g.AdvanceX * scale + spacing;
        }
        if (_indexCount > o) AddDraw(runTexture, first, o, _indexCount - o);
        return textures;
    }

    // ---------------------------------------------------------------- glyphs on the atlas

    /// <summary>A glyph's copy on a page: its cell of the font's texture (padding included) inside a texel of border.</summary>
    private sealed class GlyphCopy(AtlasPage page, AtlasSlot slot, long frame)
    {
        public AtlasPage Page = page;
        public AtlasSlot Slot = slot;
        /// <summary>Glyphs go off the page as pictures do, so the texts of a screen left behind free their shelves.</summary>
        public long LastUsed = frame;
    }

    private readonly Dictionary<(FontFace Face, int Glyph), GlyphCopy?> _glyphs = new();
    private readonly List<(FontPart Part, int Glyph, GlyphCopy Copy)> _pendingGlyphs = new();
    private Vertex[] _glyphVerts = new Vertex[256];
    private ushort[] _glyphIdx = new ushort[384];

    /// <summary>
    /// The glyph's copy on a page, given a place there the first time it is drawn and copied before the frame is
    /// drawn; null (the font's own texture is drawn from) when it does not fit on a page.
    /// </summary>
    private GlyphCopy? GlyphSlot(FontFace face, GlyphRef at)
    {
        if (_glyphs.TryGetValue((face, at.Key), out var copy)) return copy;
        var part = face.Parts[at.Part];
        // Copied from the part's texture before the frame is drawn.
        _faces.PartTexture(part);
        var f = part.Font;
        ref readonly var r = ref f.Recs[at.Index];
        int w = (int)MathF.Ceiling(r.Width) + 2 * f.GlyphPadding, h = (int)MathF.Ceiling(r.Height) + 2 * f.GlyphPadding;
        var entry = new PictureTexture();
        copy = w > 0 && h > 0 && TryPlace(w, h, entry) ? new GlyphCopy(entry.Page!, entry.Slot, _frame) : null;
        _glyphs[(face, at.Key)] = copy;
        if (copy != null) _pendingGlyphs.Add((part, at.Index, copy));
        return copy;
    }

    /// <summary>Frames a font's texture stays once nothing is drawn or copied from it.</summary>
    private const int FontTextureIdleFrames = 600;

    /// <summary>Copies the glyphs first drawn this frame from their fonts' textures to their slots, texel for texel.</summary>
    private void CopyGlyphs()
    {
        if (_pendingGlyphs.Count == 0) return;
        Churned();
        int n = _pendingGlyphs.Count;
        // Glyphs for one page are copied in one binding of its framebuffer.
        _pendingGlyphs.Sort(static (a, b) => a.Copy.Page.Target.Texture.Id.CompareTo(b.Copy.Page.Target.Texture.Id));
        if (_glyphVerts.Length < n * 4) _glyphVerts = new Vertex[n * 4];
        if (_glyphIdx.Length < n * 6) _glyphIdx = new ushort[n * 6];
        for (int k = 0; k < n; k++)
        {
            var (part, glyph, copy) = _pendingGlyphs[k];
            var f = part.Font;
            ref readonly var r = ref f.Recs[glyph];
            float pad = f.GlyphPadding, tw = f.Texture.Width, th = f.Texture.Height;
            float w = copy.Slot.Width - 2, h = copy.Slot.Height - 2;
            float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X - pad + w) / tw, v1 = (r.Y - pad + h) / th;
            // Local units are texels, y up: the glyph's top goes to the slot's first row.
            _glyphVerts[k * 4] = new Vertex(new(0, h), new(u0, v0), Rendering.Color.White);
            _glyphVerts[k * 4 + 1] = new Vertex(new(w, h), new(u1, v0), Rendering.Color.White);
            _glyphVerts[k * 4 + 2] = new Vertex(new(w, 0), new(u1, v1), Rendering.Color.White);
            _glyphVerts[k * 4 + 3] = new Vertex(new(0, 0), new(u0, v1), Rendering.Color.White);
            int b = k * 4, o = k * 6;
            _glyphIdx[o] = (ushort)b; _glyphIdx[o + 1] = (ushort)(b + 1); _glyphIdx[o + 2] = (ushort)(b + 2);
            _glyphIdx[o + 3] = (ushort)b; _glyphIdx[o + 4] = (ushort)(b + 2); _glyphIdx[o + 5] = (ushort)(b + 3);
        }
        _pictureStream.Upload(_glyphVerts.AsSpan(0, n * 4), _glyphIdx.AsSpan(0, n * 6));
        AtlasPage? bound = null;
        for (int k = 0; k < n; k++)
        {
            var (part, _, copy) = _pendingGlyphs[k];
            var slot = copy.Slot;
            if (copy.Page != bound)
            {
                if (bound != null) EndTextureDraw();
                BeginTextureDraw(copy.Page.Target);
                bound = copy.Page;
            }
            Rlgl.Viewport(slot.X + 1, slot.Y + 1, slot.Width - 2, slot.Height - 2);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(slot.X, slot.Y, slot.Width, slot.Height);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            // The font's texels are premultiplied already: over a cleared slot this copies them as they are.
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            _pictureStream.Begin(PictureToClip(Vector2.Zero, new Vector2(slot.Width - 2, slot.Height - 2)));
            _pictureStream.Draw(part.Font.Texture.Id, 0, k * 6, 6);
            GpuStream.End();
            Rlgl.DisableScissorTest();
        }
        EndTextureDraw();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _pendingGlyphs.Clear();
    }

    /// <summary>Binds <paramref name="target"/> for drawing once all drawing before has been done (see <see cref="EndTextureDraw"/>).</summary>
    private static void BeginTextureDraw(RenderTexture2D target)
    {
        WaitForDrawing();
        Raylib_cs.Raylib.BeginTextureMode(target);
    }

    /// <summary>
    /// Ends drawing into a texture once it is done. The software renderer (llvmpipe) lets go of the textures a
    /// batch of drawing used only when it reuses that batch's scene, and it reuses the first idle one: the scenes
    /// that unfinished batches in a row push further down its list hold their textures (16 MB for a page) for as
    /// long as no such burst comes again, pages and pictures unloaded long ago included. Drawing into textures
    /// only after all before it is done keeps every batch on the first scene, which the next frame reuses. Only
    /// frames that draw into textures wait, the few a screen change or a compaction brings.
    /// </summary>
    private static void EndTextureDraw()
    {
        WaitForDrawing();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Waits until everything drawn so far is done: reading a texel back needs all of it finished.</summary>
    private static void WaitForDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        var texel = Rlgl.ReadScreenPixels(1, 1);
        Raylib_cs.Raylib.MemFree(texel);
    }

    private void EnsureVerts(int n)
    {
        if (n > _verts.Length) Array.Resize(ref _verts, Math.Max(n, _verts.Length * 2));
    }

    private ref Op NextOp()
    {
        _noMerge = false;
        if (_opCount == _ops.Length) Array.Resize(ref _ops, _ops.Length * 2);
        return ref _ops[_opCount++];
    }

    /// <summary>A vertex array with its own vertex and index buffers, grown as needed, drawn with raylib's default shader.</summary>
    private sealed class GpuStream
    {
        private const int Stride = 32; // Vertex: position, uv and colour as floats
        private uint _vao, _vbo, _ebo;
        private int _vboBytes, _eboBytes, _boundBase = -1;

        public void Upload(ReadOnlySpan<Vertex> verts, ReadOnlySpan<ushort> indices)
        {
            Ensure(verts.Length * Stride, indices.Length * 2);
            Rlgl.EnableVertexArray(_vao);
            fixed (Vertex* pv = verts) Rlgl.UpdateVertexBuffer(_vbo, pv, verts.Length * Stride, 0);
            fixed (ushort* pi = indices) Rlgl.UpdateVertexBufferElements(_ebo, pi, indices.Length * 2, 0);
            Rlgl.DisableVertexArray();
        }

        /// <summary>Binds the shader, its uniforms and the vertex array once for a run of draws.</summary>
        public void Begin(in Matrix4x4 mvp)
        {
            var locs = Rlgl.GetShaderLocsDefault();
            Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            var white = Vector4.One;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            int unit = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableVertexArray(_vao);
            _texture = uint.MaxValue;
        }

        /// <summary>One draw between <see cref="Begin"/> and <see cref="End"/>; only what differs is set again.</summary>
        public void Draw(uint texture, int baseVertex, int indexOffset, int indexCount)
        {
            if (texture != _texture) { Rlgl.EnableTexture(texture); _texture = texture; }
            BindBase(baseVertex);
            Rlgl.DrawVertexArrayElements(indexOffset, indexCount, null);
        }

        public static void End()
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }

        private uint _texture;

        private void Ensure(int vertexBytes, int indexBytes)
        {
            if (_vao != 0 && vertexBytes <= _vboBytes && indexBytes <= _eboBytes) return;
            Unload();
            _vboBytes = Math.Max(Math.Max(vertexBytes, Stride * 8192), _vboBytes * 2);
            _eboBytes = Math.Max(Math.Max(indexBytes, 2 * 16384), _eboBytes * 2);
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
            _ebo = Rlgl.LoadVertexBufferElement(null, _eboBytes, true);
            var locs = Rlgl.GetShaderLocsDefault();
            Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition]);
            Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexTexcoord01]);
            Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor]);
            _boundBase = -1;
            BindBase(0);
            Rlgl.DisableVertexArray();
        }

        /// <summary>Points the attributes at vertex <paramref name="baseVertex"/>, so 16-bit indices reach any vertex.</summary>
        private void BindBase(int baseVertex)
        {
            if (baseVertex == _boundBase) return;
            var locs = Rlgl.GetShaderLocsDefault();
            Rlgl.EnableVertexBuffer(_vbo);
            int o = baseVertex * Stride;
            Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition], 2, Rlgl.FLOAT, false, Stride, o);
            Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, Stride, o + 8);
            Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.FLOAT, false, Stride, o + 16);
            _boundBase = baseVertex;
        }

        public void Unload()
        {
            if (_vao == 0) return;
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
            Rlgl.UnloadVertexArray(_vao);
            _vao = 0;
        }
    }

    // ---------------------------------------------------------------- picture textures

    /// <summary>
    /// A picture's texture: a place on an atlas page (most pictures are small, and a frame drawn from a few
    /// textures is a few draws; a software renderer pays dearly for every texture a frame switches to) or, for a
    /// large or repeating one, a texture of its own.
    /// </summary>
    private sealed class PictureTexture
    {
        public RenderTexture2D Target;
        public AtlasPage? Page;
        /// <summary>On a page: the slot, a texel of empty border around the picture's <see cref="Width"/> × <see cref="Height"/>.</summary>
        public AtlasSlot Slot;
        public int Width, Height;
        public int Version = -1;
        public long LastUsed;

        public uint TextureId => Page?.Target.Texture.Id ?? Target.Texture.Id;

        public void Release()
        {
            if (Page != null) Page.Packer.Remove(Slot);
            else if (Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(Target);
            Page = null;
            Target = default;
        }
    }

    /// <summary>One atlas texture and the packer of its room; a compacted page may be fewer rows than a fresh one.</summary>
    private sealed class AtlasPage(RenderTexture2D target, AtlasPacker packer)
    {
        public readonly RenderTexture2D Target = target;
        public readonly AtlasPacker Packer = packer;

        public int Height => Target.Texture.Height;
    }

    // 16 MB a page. Pictures up to half its width and a quarter of its height go on pages (every one of the
    // stage's and the menus' but their backgrounds); the full stage's pictures (some 1.7 M texels) and the home
    // screen's (2.4 M) fit on one, so a frame switches between few textures. The next screen's pictures join
    // them on further pages, which a compaction folds into one again once the screen before has gone; four
    // pages hold what two of 4096 × 2048 held.
    private const int AtlasWidth = 2048, AtlasHeight = 2048;
    private const int AtlasMaxWidth = 1024, AtlasMaxHeight = 512;
    private const int MaxAtlasPages = 4;
    // A compaction cuts its pages to the rows they fill in steps of this many (2 MB), which leaves a new screen's
    // first few pictures room; it runs for the cut alone when that gives back at least 4 MB.
    // A cut page keeps some room beyond its rows, for the pictures a screen adds as it runs.
    private const int AtlasRowStep = 256, AtlasHeadroomRows = 256, AtlasMinSavedRows = 512;
    // Frames without a new page before a compaction may cut the pages.
    private const int AtlasSteadyFrames = 600;
    private long _lastPageMade;
    // Each page's first slot: white texels that untextured triangles are drawn from, at its centre.
    private const int WhiteSide = 4;
    private readonly List<AtlasPage> _pages = [];

    /// <summary>
    /// A place on a page for a picture of <paramref name="w"/> × <paramref name="h"/> texels, a page made when
    /// those there are full; false when it is too large for a page or no page can be had.
    /// </summary>
    private bool TryPlace(int w, int h, PictureTexture entry)
    {
        if (w > AtlasMaxWidth || h > AtlasMaxHeight) return false;
        foreach (var page in _pages)
            if (page.Packer.TryAdd(w + 2, h + 2, out var slot)) { (entry.Page, entry.Slot) = (page, slot); return true; }
        if (_pages.Count >= MaxAtlasPages) return false;
        var packer = new AtlasPacker(AtlasWidth, AtlasHeight);
        packer.TryAdd(WhiteSide, WhiteSide, out var white);
        if (MakePage(packer, white) is not { } made) return false;
        _lastPageMade = _frame;
        _pages.Add(made);
        if (!made.Packer.TryAdd(w + 2, h + 2, out var first)) return false;
        (entry.Page, entry.Slot) = (made, first);
        return true;
    }

    /// <summary>A page texture for <paramref name="packer"/>, its slot <paramref name="white"/> painted white; null when none can be made.</summary>
    private static AtlasPage? MakePage(AtlasPacker packer, AtlasSlot white)
    {
        var target = LoadColorTarget(AtlasWidth, packer.Height);
        if (target.Id == 0) return null;
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        BeginTextureDraw(target);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(white.X, white.Y, white.Width, white.Height);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        EndTextureDraw();
        return new AtlasPage(target, packer);
    }

    /// <summary>A place for <paramref name="w"/> × <paramref name="h"/> texels on a page before <paramref name="from"/>.</summary>
    private bool TryPlaceBefore(AtlasPage from, int w, int h, out AtlasPage page, out AtlasSlot slot)
    {
        foreach (var p in _pages)
        {
            page = p;
            if (p == from) break;
            if (p.Packer.TryAdd(w + 2, h + 2, out slot)) return true;
        }
        page = from;
        slot = default;
        return false;
    }

    /// <summary>
    /// Points a picture quad's texture coordinates (0 to 1 over the picture) at its slot: from the centre of its
    /// first texel to the centre of its last, which samples as a texture of its own clamped at its edges would.
    /// </summary>
    private void MapToWhite(ReadOnlySpan<int> idx, int start, int count, AtlasPage page)
    {
        int lo = int.MaxValue, hi = -1;
        for (int k = start; k < start + count; k++) { lo = Math.Min(lo, idx[k]); hi = Math.Max(hi, idx[k]); }
        var white = new Vector2(WhiteSide / 2f / AtlasWidth, WhiteSide / 2f / page.Height);
        for (int i = lo; i <= hi; i++) _verts[i].UV = white;
    }

    private void MapToSlot(ReadOnlySpan<int> idx, int start, int count, PictureTexture entry)
    {
        int lo = int.MaxValue, hi = -1;
        for (int k = start; k < start + count; k++) { lo = Math.Min(lo, idx[k]); hi = Math.Max(hi, idx[k]); }
        var inv = new Vector2(1f / AtlasWidth, 1f / entry.Page!.Height);
        var offset = new Vector2(entry.Slot.X + 1.5f, entry.Slot.Y + 1.5f) * inv;
        var span = new Vector2(entry.Width - 1, entry.Height - 1) * inv;
        for (int i = lo; i <= hi; i++) _verts[i].UV = offset + _verts[i].UV * span;
    }

    /// <summary>Texels per screen pixel: edges are smoothed by drawing the texture at half its size.</summary>
    private const float Supersample = 2f;
    // Up to a full-HD window's area; beyond it, fewer texels a pixel keep the pictures' textures (in main memory
    // on a software renderer) the size they are there, and smaller pixels need less smoothing.
    private const float SupersampleFullArea = 1920f * 1080f;
    private float _supersample = Supersample;
    private const int MaxTextureSide = 4096;
    // One texture per picture and size step (half an octave of its larger screen scale), so figures of one
    // skeleton at different sizes, squashing bones and scale tweens each find theirs instead of rendering again
    // every frame.
    private readonly Dictionary<(Picture Picture, int Step), PictureTexture> _pictures = new();

    private static int Step(float scale) => (int)MathF.Ceiling(MathF.Log2(Math.Max(scale, 1e-4f)) * 2f);

    private static float StepScale(int step) => MathF.Pow(2f, step / 2f);

    private static (Picture, int) Key(Picture picture, Vector2 scale) => (picture, Step(Math.Max(scale.X, scale.Y)));
    private bool _pictureFailed;

    private readonly List<(PictureTexture Entry, Picture Picture, int BaseVertex, int IndexOffset)> _pending = new();
    private ushort[] _pictureIdx = new ushort[4096];

    /// <summary>
    /// Renders the textures that this frame's pictures lack, all their triangles going up in one upload: a
    /// screen of new pictures costs one buffer write, not one each.
    /// </summary>
    private void RenderPictures(DrawList list)
    {
        _pending.Clear();
        int vc = 0, ic = 0;
        foreach (ref readonly var cmd in list.Commands)
        {
            if (cmd.Kind != DrawCommandKind.Triangles || cmd.Picture is not { } picture) continue;
            var entry = Prepare(picture, cmd.PictureScale);
            // A picture that appears twice is prepared once: the second time its texture is current.
            if (entry == null) continue;
            if (picture.VertexCount > ushort.MaxValue + 1)
            {
                Log.Warning($"A picture of {picture.VertexCount} vertices is too large for its texture; it is left out");
                _pictures.Remove(Key(picture, cmd.PictureScale));
                entry.Release();
                continue;
            }
            EnsureVerts(vc + picture.VertexCount);
            if (_pictureIdx.Length < ic + picture.IndexCount) Array.Resize(ref _pictureIdx, Math.Max(ic + picture.IndexCount, _pictureIdx.Length * 2));
            picture.Vertices.AsSpan(0, picture.VertexCount).CopyTo(_verts.AsSpan(vc));
            var src = picture.Indices;
            for (int i = 0; i < picture.IndexCount; i++) _pictureIdx[ic + i] = (ushort)src[i];
            _pending.Add((entry, picture, vc, ic));
            vc += picture.VertexCount;
            ic += picture.IndexCount;
        }
        if (_pending.Count == 0) return;
        Churned();
        _pictureStream.Upload(_verts.AsSpan(0, vc), _pictureIdx.AsSpan(0, ic));
        // Colour blends as usual while coverage adds up, which leaves premultiplied texels.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        // Pictures for one page are drawn in one binding of its framebuffer: a screen of new pictures is a few
        // batches of drawing, not one each.
        _pending.Sort(static (a, b) => a.Entry.TextureId.CompareTo(b.Entry.TextureId));
        uint bound = 0;
        foreach (var (entry, picture, baseVertex, indexOffset) in _pending)
        {
            var page = entry.Page;
            if (entry.TextureId != bound)
            {
                if (bound != 0) EndTextureDraw();
                BeginTextureDraw(page?.Target ?? entry.Target);
                bound = entry.TextureId;
            }
            if (page != null)
            {
                // Only its slot, border included, is cleared and drawn; the neighbours on the page stay.
                var slot = entry.Slot;
                Rlgl.Viewport(slot.X + 1, slot.Y + 1, entry.Width, entry.Height);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(slot.X, slot.Y, slot.Width, slot.Height);
            }
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            _pictureStream.Begin(PictureToClip(picture.Min, picture.Max));
            _pictureStream.Draw(Rlgl.GetTextureIdDefault(), baseVertex, indexOffset, picture.IndexCount);
            GpuStream.End();
            if (page != null) Rlgl.DisableScissorTest();
        }
        EndTextureDraw();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// The picture's texture entry when it has to be rendered (made or resized as needed), or null when the one it
    /// has fits its version and its size on screen, or none can be made.
    /// </summary>
    private PictureTexture? Prepare(Picture picture, Vector2 screenScale)
    {
        var size = picture.Max - picture.Min;
        if (size.X <= 0 || size.Y <= 0 || picture.IndexCount == 0) return null;
        var key = Key(picture, screenScale);
        if (_pictures.TryGetValue(key, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version == picture.Version) return null;
        }
        var stepScale = new Vector2(StepScale(key.Item2));
        var scale = stepScale * TexelsPerPixel(size * stepScale);
        int w = Math.Max(1, (int)MathF.Ceiling(size.X * scale.X)), h = Math.Max(1, (int)MathF.Ceiling(size.Y * scale.Y));

        if (entry == null || entry.Width != w || entry.Height != h)
        {
            entry?.Release();
            entry ??= new PictureTexture();
            (entry.Width, entry.Height) = (w, h);
            if (picture.Repeat || !TryPlace(w, h, entry))
            {
                var target = LoadColorTarget(w, h);
                if (target.Id == 0)
                {
                    _pictures.Remove(key);
                    if (!_pictureFailed) Log.Warning($"A {w}x{h} picture texture could not be made; such pictures are not drawn");
                    _pictureFailed = true;
                    return null;
                }
                Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(target.Texture, picture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                entry.Target = target;
            }
            _pictures[key] = entry;
        }
        entry.Version = picture.Version;
        entry.LastUsed = _frame;
        return entry;
    }

    /// <summary>
    /// Two texels a pixel smooth the edges (fewer in a window larger than full HD); large pictures get fewer, down to one, so their textures stay within a
    /// few megabytes (software renderers keep them in main memory), and never a side the driver may refuse.
    /// </summary>
    private float TexelsPerPixel(Vector2 pixels)
    {
        const float MaxTexels = 1 << 20;
        float ratio = _supersample;
        float area = pixels.X * pixels.Y * ratio * ratio;
        if (area > MaxTexels) ratio = Math.Max(1f, ratio * MathF.Sqrt(MaxTexels / area));
        float side = Math.Max(pixels.X, pixels.Y) * ratio;
        if (side > MaxTextureSide) ratio *= MaxTextureSide / side;
        return ratio;
    }

    /// <summary>A render target with a colour texture and no depth buffer, which 2D pictures never need.</summary>
    private static RenderTexture2D LoadColorTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = tex != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Maps the local box (y up) to clip space with its top at clip y −1, the texture's first row.</summary>
    private static Matrix4x4 PictureToClip(Vector2 min, Vector2 max)
    {
        float sx = 2f / (max.X - min.X), sy = 2f / (max.Y - min.Y);
        // raylib's matrices keep the translation in the fourth column (M14, M24).
        return new Matrix4x4(
            sx, 0, 0, -1 - min.X * sx,
            0, -sy, 0, 1 + min.Y * sy,
            0, 0, 1, 0,
            0, 0, 0, 1);
    }

    // ---------------------------------------------------------------- memory given back

    // The C heap's free pages go back once no texture has been made or let go for this long; the compiler's code
    // is looked at this often, since a pipeline state compiled at any time brings it back.
    private const int SettleFrames = 300, CompilerLookFrames = 600;
    private long _lastChurn, _lastTrim = -1, _lastCompilerLook;
    private Task? _givingBack;

    /// <summary>Notes that this frame made or let go of textures: the C heap is trimmed once that stops.</summary>
    private void Churned() => _lastChurn = _frame;

    /// <summary>
    /// Gives back on a worker thread the C heap's free pages once the textures have settled, and every ten
    /// seconds the renderer's compiler code (see <see cref="CompilerCode"/>).
    /// </summary>
    private void GiveBack()
    {
        if (_givingBack is { IsCompleted: false }) return;
        bool trim = _frame - _lastChurn >= SettleFrames && _lastTrim <= _lastChurn;
        bool look = _frame - _lastCompilerLook >= CompilerLookFrames;
        if (!trim && !look) return;
        if (trim) _lastTrim = _frame;
        if (look) _lastCompilerLook = _frame;
        _givingBack = Task.Run(() =>
        {
            bool trimmed = trim && NativeHeap.Trim();
            long code = look ? CompilerCode.Drop() : 0;
            if (trimmed || code > 0)
                Log.Debug($"Memory given back:{(trimmed ? " the C heap's free pages;" : "")} {code >> 10} MB of the renderer's compiler code");
        });
    }

    private void EvictPictures()
    {
        GiveBack();
        // The layers beneath let go once a while has passed without them: a screen that stands still needs none.
        if (!_underValid && _underTarget.Id != 0 && _frame - _underLastUsed > 300) ReleaseUnderTarget();
        if (_faces.ReleaseIdleTextures(FontTextureIdleFrames)) Churned();
        foreach (var (key, entry) in _pictures)
        {
            if (_frame - entry.LastUsed < 300) continue;
            Churned();
            entry.Release();
            _pictures.Remove(key);
        }
        foreach (var (key, copy) in _glyphs)
        {
            if (copy is null || _frame - copy.LastUsed < 300) continue;
            copy.Page.Packer.Remove(copy.Slot);
            _glyphs.Remove(key);
        }
        if (_pages.Count > 1 || _pages.Count == 1 && _pages[0].Height == AtlasHeight) CompactPages();
        // What stands on a later page moves to an earlier one that has room again (the pictures of the screen
        // before have gone), so a screen's pictures come together on one page and are drawn from one texture.
        if (_pages.Count > 1)
        {
            foreach (var entry in _pictures.Values)
            {
                if (entry.Page is not { } from || from == _pages[0] || !TryPlaceBefore(from, entry.Width, entry.Height, out var page, out var slot)) continue;
                from.Packer.Remove(entry.Slot);
                (entry.Page, entry.Slot) = (page, slot);
                entry.Version = -1;
            }
            foreach (var (key, copy) in _glyphs)
            {
                if (copy is null || copy.Page == _pages[0] || !TryPlaceBefore(copy.Page, copy.Slot.Width - 2, copy.Slot.Height - 2, out var page, out var slot)) continue;
                copy.Page.Packer.Remove(copy.Slot);
                (copy.Page, copy.Slot) = (page, slot);
                var part = key.Face.Parts[key.Glyph >> 16];
                // Copied again from the part's texture, made again first if it was let go.
                _faces.PartTexture(part);
                _pendingGlyphs.Add((part, key.Glyph & 0xFFFF, copy));
            }
        }
        // Pages emptied by that go back, all but the first, which the next screen's pictures will want.
        for (int i = _pages.Count - 1; i >= 1; i--)
        {
            if (_pages[i].Packer.LiveCount > 0) continue;
            Churned();
            Raylib_cs.Raylib.UnloadRenderTexture(_pages[i].Target);
            _pages.RemoveAt(i);
        }
    }

    // ---------------------------------------------------------------- compaction

    /// <summary>A rectangle of the pages to move: a picture's slot or a glyph copy's.</summary>
    private readonly record struct LiveSlot(AtlasPage Page, AtlasSlot Slot, PictureTexture? Picture, GlyphCopy? Glyph);

    private readonly List<LiveSlot> _live = new();
    private (int Count, long Area, bool Cut) _repackDeclined = (-1, -1, false);

    /// <summary>
    /// Moves every picture and glyph copy onto fewer, freshly packed pages when they fit there: shelves are
    /// reused only once empty, so pages fill with holes as screens change. Texels are copied on the GPU, so
    /// nothing is rendered again and nothing on screen changes.
    /// </summary>
    private void CompactPages()
    {
        _live.Clear();
        long area = 0;
        foreach (var entry in _pictures.Values)
        {
            if (entry.Page is not { } page) continue;
            _live.Add(new LiveSlot(page, entry.Slot, entry, null));
            area += (long)entry.Slot.Width * entry.Slot.Height;
        }
        foreach (var copy in _glyphs.Values)
        {
            if (copy is null) continue;
            _live.Add(new LiveSlot(copy.Page, copy.Slot, null, copy));
            area += (long)copy.Slot.Width * copy.Slot.Height;
        }
        // Pages are cut only once the screen's pictures have held for a while: while they come and go (a screen
        // change, a pulse, a zoom), cut pages would overflow into whole new ones again and again.
        bool cut = _frame - _lastPageMade >= AtlasSteadyFrames;
        // The same rectangles as last time do not fit any better: no plan, no garbage, until something changes.
        if (_live.Count == 0 || _repackDeclined == (_live.Count, area, cut)) return;
        var sizes = new (int, int)[_live.Count];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = (_live[i].Slot.Width, _live[i].Slot.Height);
        // Onto fewer pages, or onto as many cut to the rows they fill when that gives back a good part of one.
        var plan = cut
            ? AtlasRepacker.Plan(sizes, AtlasWidth, AtlasHeight, _pages.Count, WhiteSide, AtlasRowStep, AtlasHeadroomRows)
            : AtlasRepacker.Plan(sizes, AtlasWidth, AtlasHeight, _pages.Count - 1, WhiteSide);
        int rows = 0;
        foreach (var p in _pages) rows += p.Height;
        if (plan == null || (plan.Pages.Length == _pages.Count && plan.Rows > rows - AtlasMinSavedRows))
        {
            _repackDeclined = (_live.Count, area, cut);
            return;
        }
        var made = new AtlasPage[plan.Pages.Length];
        for (int p = 0; p < made.Length; p++)
        {
            if (MakePage(plan.Pages[p], plan.Reserved[p]) is { } page) { made[p] = page; continue; }
            for (int q = 0; q < p; q++) Raylib_cs.Raylib.UnloadRenderTexture(made[q].Target);
            Log.Warning("A picture atlas page could not be made; the pages stay as they are");
            _repackDeclined = (_live.Count, area, cut);
            return;
        }
        CopySlots(plan, made);
        int pictures = 0, glyphs = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            var (page, slot) = (made[plan.PageOf[i]], plan.Slots[i]);
            if (_live[i].Picture is { } entry) { (entry.Page, entry.Slot) = (page, slot); pictures++; }
            else if (_live[i].Glyph is { } copy) { (copy.Page, copy.Slot) = (page, slot); glyphs++; }
        }
        foreach (var old in _pages) Raylib_cs.Raylib.UnloadRenderTexture(old.Target);
        Churned();
        _pages.Clear();
        _pages.AddRange(made);
        _live.Clear();
        Log.Info($"Picture atlas compacted: {pictures} pictures and {glyphs} glyphs onto {made.Length} page(s), {plan.Rows} rows ({area * 100 / ((long)plan.Rows * AtlasWidth)}% filled)");
    }

    /// <summary>
    /// Copies each live slot, border included, from its page to its planned place: one quad a slot, drawn without
    /// blending, its corners on texel corners at both ends, so every texel is sampled at its centre and lands as
    /// it was (premultiplied) on the texel it is meant for.
    /// </summary>
    private void CopySlots(AtlasRepack plan, AtlasPage[] made)
    {
        int n = _live.Count;
        // Quads in runs of one target and one source page.
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        var sourceIndex = new Dictionary<AtlasPage, int>();
        foreach (var page in _pages) sourceIndex[page] = sourceIndex.Count;
        var runKey = new int[n];
        for (int i = 0; i < n; i++) runKey[i] = plan.PageOf[i] * _pages.Count + sourceIndex[_live[i].Page];
        Array.Sort(runKey, order);
        if (_glyphVerts.Length < n * 4) _glyphVerts = new Vertex[n * 4];
        if (_glyphIdx.Length < n * 6) _glyphIdx = new ushort[n * 6];
        const float InvW = 1f / AtlasWidth;
        for (int k = 0; k < n; k++)
        {
            var src = _live[order[k]].Slot;
            var dst = plan.Slots[order[k]];
            float InvH = 1f / _live[order[k]].Page.Height;
            float x0 = dst.X, y0 = dst.Y, x1 = dst.X + dst.Width, y1 = dst.Y + dst.Height;
            float u0 = src.X * InvW, v0 = src.Y * InvH, u1 = (src.X + src.Width) * InvW, v1 = (src.Y + src.Height) * InvH;
            _glyphVerts[k * 4] = new Vertex(new(x0, y0), new(u0, v0), Rendering.Color.White);
            _glyphVerts[k * 4 + 1] = new Vertex(new(x1, y0), new(u1, v0), Rendering.Color.White);
            _glyphVerts[k * 4 + 2] = new Vertex(new(x1, y1), new(u1, v1), Rendering.Color.White);
            _glyphVerts[k * 4 + 3] = new Vertex(new(x0, y1), new(u0, v1), Rendering.Color.White);
            // Relative to the run's first quad, drawn from there, so 16-bit indices reach any number of quads.
            int b = (k % QuadsPerRun) * 4, o = k * 6;
            _glyphIdx[o] = (ushort)b; _glyphIdx[o + 1] = (ushort)(b + 1); _glyphIdx[o + 2] = (ushort)(b + 2);
            _glyphIdx[o + 3] = (ushort)b; _glyphIdx[o + 4] = (ushort)(b + 2); _glyphIdx[o + 5] = (ushort)(b + 3);
        }
        _pictureStream.Upload(_glyphVerts.AsSpan(0, n * 4), _glyphIdx.AsSpan(0, n * 6));
        int start = 0;
        while (start < n)
        {
            var target = made[plan.PageOf[order[start]]];
            // Texel coordinates to clip space as the framebuffer's rows lie: row 0 at the bottom, clip y −1.
            var texelToClip = new Matrix4x4(
                2f * InvW, 0, 0, -1,
                0, 2f / target.Height, 0, -1,
                0, 0, 1, 0,
                0, 0, 0, 1);
            BeginTextureDraw(target.Target);
            Rlgl.DisableColorBlend();
            _pictureStream.Begin(texelToClip);
            while (start < n && made[plan.PageOf[order[start]]] == target)
            {
                var source = _live[order[start]].Page;
                int end = start;
                // A run ends where the next quads count from another base.
                while (end < n && (end == start || end % QuadsPerRun != 0) && _live[order[end]].Page == source
                    && made[plan.PageOf[order[end]]] == target) end++;
                _pictureStream.Draw(source.Target.Texture.Id, (start - start % QuadsPerRun) * 4, start * 6, (end - start) * 6);
                start = end;
            }
            GpuStream.End();
            Rlgl.EnableColorBlend();
            EndTextureDraw();
        }
    }

    // Quads whose indices are counted from one base vertex: 16 bits of index reach 16,384 of them.
    private const int QuadsPerRun = (ushort.MaxValue + 1) / 4;

    private void ApplyClip(PixelRect? region, int height)
    {
        if (region is not { } r)
        {
            if (_clips.Count == 0) { Raylib_cs.Raylib.EndScissorMode(); return; }
            var c = _clips.Peek();
            Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Z), (int)MathF.Ceiling(c.W));
            return;
        }
        // Into the kept frame: the clip within the region redrawn, rows counted from the bottom.
        int x0 = r.X, y0 = r.Y, x1 = r.Right, y1 = r.Bottom;
        if (_clips.Count > 0)
        {
            var c = _clips.Peek();
            int cx = (int)MathF.Floor(c.X), cy = (int)MathF.Floor(c.Y);
            x0 = Math.Max(x0, cx); y0 = Math.Max(y0, cy);
            x1 = Math.Min(x1, cx + (int)MathF.Ceiling(c.Z)); y1 = Math.Min(y1, cy + (int)MathF.Ceiling(c.W));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, height - Math.Max(y0, y1), Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        _faces.Dispose();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var p in _pictures.Values) p.Release();
        _pictures.Clear();
        foreach (var page in _pages) Raylib_cs.Raylib.UnloadRenderTexture(page.Target);
        _pages.Clear();
        if (_frameTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_frameTarget);
        _frameTarget = default;
        if (_underTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_underTarget);
        _underTarget = default;
        foreach (var stream in _streams) stream.Unload();
        _pictureStream.Unload();
    }
}
