using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RFont = Raylib_cs.Font;
using UIFont = GrooveSquad.Engine.UI.Font;

namespace GrooveSquad.Engine.Raylib;

/// <summary>A glyph of a face: which of its parts holds it, and its index there.</summary>
internal readonly record struct GlyphRef(int Part, int Index)
{
    /// <summary>One number for the pair, for keys of glyph copies.</summary>
    public int Key => Part << 16 | Index;
}
