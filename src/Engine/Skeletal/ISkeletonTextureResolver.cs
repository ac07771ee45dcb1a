using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Finds the texture of a picture attachment's sprite id; supplied by whoever owns the textures.</summary>
public interface ISkeletonTextureResolver
{
    bool TryResolve(string spriteId, out SkeletonTexture texture);
}
