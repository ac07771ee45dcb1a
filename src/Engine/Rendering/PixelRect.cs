using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Rendering;

/// <summary>A rectangle of whole pixels, origin top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public long Area => (long)Width * Height;
}
