/*
 * Combines a bone's local pose with its parent's world transform into a 2D affine matrix.
 * Timelines and callers write the mutable pose fields, and the matrix stays stale until
 * Skeleton.UpdateWorldTransform runs through the bones, parents first. LocalToWorld and
 * WorldRotation read the result of that last update.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>The current pose of one bone and its world transform (skeleton space, y up).</summary>
public sealed class Bone
{
    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X, Y, Rotation, ScaleX, ScaleY;

    /// <summary>World transform: world = [A B; C D] · local + (WorldX, WorldY).</summary>
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
        // Identity matrix until the first update; the pose set above is not in it yet.
        A = D = 1;
    }

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    /// <summary>World rotation in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    internal void UpdateWorldTransform()
    {
        float rad = Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // The columns are the scaled local axes: at 90 degrees with ScaleX 2, la is 0 and lc is 2,
        // so local x points up at double length.
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        var p = Parent;
        if (p == null)
        {
            A = la; B = lb; C = lc; D = ld; WorldX = X; WorldY = Y;
            return;
        }
        // Reads the parent's matrix as it stands, so the parent must already be updated in this
        // pass.
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    public override string ToString() => Data.Name;
}
