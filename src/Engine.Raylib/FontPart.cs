using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// One rasterisation of a font file at a face's size: the file's common characters, or a block of characters that
/// the files before it in the chain lack. Its texture is needed only while glyphs are copied from it to the picture
/// atlas: one unused for a while is let go, and made again from the file when a new copy needs it.
/// </summary>
internal sealed class FontPart(RFont font, bool owned, string? path, int[] codepoints)
{
    public RFont Font = font;
    public readonly bool Owned = owned;
    /// <summary>The file the part was rasterised from, to rasterise it again once its texture has gone.</summary>
    public readonly string? Path = path;
    public readonly int[] Codepoints = codepoints;
    /// <summary>The frame its texture was last drawn or copied from.</summary>
    public long TextureUsed;
}
