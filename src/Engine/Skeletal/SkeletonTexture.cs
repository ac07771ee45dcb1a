using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>A texture handle for the draw list and the region of it that a sprite covers.</summary>
public readonly record struct SkeletonTexture(int Handle, Vector2 UvMin, Vector2 UvMax)
{
    public static SkeletonTexture Whole(int handle) => new(handle, Vector2.Zero, Vector2.One);
}
