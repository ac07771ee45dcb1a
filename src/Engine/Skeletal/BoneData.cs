using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Setup pose of one bone. Parents always come before their children in <see cref="SkeletonData.Bones"/>.</summary>
public sealed class BoneData
{
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length { get; }
    public float X { get; }
    public float Y { get; }
    /// <summary>Degrees, counter-clockwise (skeleton space is y up).</summary>
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }

    internal BoneData(int index, string name, BoneData? parent, float length, float x, float y, float rotation, float scaleX, float scaleY)
    {
        Index = index; Name = name; Parent = parent; Length = length;
        X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY;
    }
}
