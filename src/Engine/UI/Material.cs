using System.Numerics;

namespace GrooveSquad.Engine.UI;

/// <summary>Drawing settings an image may carry; the offset shifts a texture's coordinates (scrolling).</summary>
public sealed class Material
{
    public Vector2 MainTextureOffset;

    public Material Copy() => new() { MainTextureOffset = MainTextureOffset };
}
