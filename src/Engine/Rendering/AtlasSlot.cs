namespace GrooveSquad.Engine.Rendering;

/// <summary>A rectangle given out by an <see cref="AtlasPacker"/>: texels from (X, Y), on shelf <see cref="Shelf"/>.</summary>
public readonly record struct AtlasSlot(int X, int Y, int Width, int Height, int Shelf);
