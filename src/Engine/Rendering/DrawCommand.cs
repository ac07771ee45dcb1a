using System.Numerics;

namespace GrooveSquad.Engine.Rendering;

/// <summary>A recorded draw step. Triangles index into the list's vertex and index buffers.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>Texture handle for triangles (0 = untextured), font handle for text.</summary>
    public int Handle;
    public int IndexStart;
    public int IndexCount;
    /// <summary>Text: top-left of the first line. Clip: top-left of the rectangle.</summary>
    public Vector2 Position;
    /// <summary>Clip: rectangle size. Text: x = font size in pixels, y = line spacing factor.</summary>
    public Vector2 Size;
    public Color Color;
    public string? Text;
    /// <summary>Triangles drawn from the renderer's texture of this picture, tinted by their vertex colours.</summary>
    public Picture? Picture;
    /// <summary>Picture: window pixels per local unit along x and y, so the texture matches its size on screen.</summary>
    public Vector2 PictureScale;
}
