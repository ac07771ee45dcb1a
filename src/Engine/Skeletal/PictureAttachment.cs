using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>A picture drawn as a textured quad; the texture comes from an <see cref="ISkeletonTextureResolver"/>.</summary>
public sealed class PictureAttachment : Attachment
{
    private readonly Vector2[] _corners;

    public string SpriteId { get; }
    public float Width { get; }
    public float Height { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }

    internal PictureAttachment(string name, string spriteId, float width, float height, float x, float y, float rotation) : base(name)
    {
        SpriteId = spriteId; Width = width; Height = height; X = x; Y = y; Rotation = rotation;
        var place = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
        float hw = width / 2, hh = height / 2;
        // Top-left, top-right, bottom-right, bottom-left of the picture in y-up bone space.
        _corners =
        [
            Vector2.Transform(new(-hw, hh), place), Vector2.Transform(new(hw, hh), place),
            Vector2.Transform(new(hw, -hh), place), Vector2.Transform(new(-hw, -hh), place),
        ];
    }

    /// <summary>Corners in bone space: top-left, top-right, bottom-right, bottom-left.</summary>
    public ReadOnlySpan<Vector2> Corners => _corners;
}
