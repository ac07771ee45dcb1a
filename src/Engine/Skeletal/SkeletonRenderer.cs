using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// Writes a posed skeleton's visible attachments into a <see cref="DrawList"/>. Shapes are copied from their
/// load-time meshes through one transform per slot, so a frame allocates nothing.
/// </summary>
public sealed class SkeletonRenderer
{
    private readonly ISkeletonTextureResolver? _textures;
    private HashSet<string>? _missingSprites;

    public SkeletonRenderer(ISkeletonTextureResolver? textures = null) => _textures = textures;

    /// <summary>Shapes with fewer vertices than this cost less as triangles than as a textured quad.</summary>
    internal const int PictureMinVertices = 12;

    /// <summary>Skeleton space (y up) to window pixels (y down): <paramref name="origin"/> is where the skeleton's (0, 0) lands.</summary>
    public static Matrix3x2 SkeletonToPixels(Vector2 origin, float pixelsPerUnit) =>
        new(pixelsPerUnit, 0, 0, -pixelsPerUnit, origin.X, origin.Y);

    /// <summary>
    /// Draws the slots in draw order. World transforms must be current (<see cref="Skeleton.UpdateWorldTransform"/>);
    /// <paramref name="tint"/> multiplies every colour, its alpha fading the whole figure.
    /// </summary>
    public void Draw(Skeleton skeleton, DrawList list, in Matrix3x2 skeletonToPixels, Color tint)
    {
        var order = skeleton.DrawOrderArray;
        var slots = skeleton.SlotArray;
        for (int o = 0; o < order.Length; o++)
        {
            var slot = slots[order[o]];
            var attachment = slot.Attachment;
            if (attachment == null) continue;
            var color = slot.Color * tint;
            if (color.A <= 0f) continue;

            var bone = slot.Bone;
            ref readonly var m = ref skeletonToPixels;
            // Bone-to-pixels in one affine: pixel = skeletonToPixels(boneWorld(local)).
            float xa = bone.A * m.M11 + bone.C * m.M21, xb = bone.B * m.M11 + bone.D * m.M21;
            float xc = bone.WorldX * m.M11 + bone.WorldY * m.M21 + m.M31;
            float ya = bone.A * m.M12 + bone.C * m.M22, yb = bone.B * m.M12 + bone.D * m.M22;
            float yc = bone.WorldX * m.M12 + bone.WorldY * m.M22 + m.M32;

            if (attachment is ShapeAttachment pictured && list.PicturesEnabled && pictured.VertexCount >= PictureMinVertices)
            {
                var pic = pictured.Picture;
                list.AddPicture(pic, new Matrix3x2(xa, ya, xb, yb, xc, yc), color, pic.Min, pic.Max);
            }
            else if (attachment is ShapeAttachment shape)
            {
                var pos = shape.Positions;
                var cols = shape.Colors;
                var idx = shape.Indices;
                int b = list.BeginTriangles(0, pos.Length, idx.Length, out var verts, out var outIdx);
                for (int i = 0; i < pos.Length; i++)
                {
                    var p = pos[i];
                    ref var v = ref verts[i];
                    v.Position = new Vector2(xa * p.X + xb * p.Y + xc, ya * p.X + yb * p.Y + yc);
                    v.UV = default;
                    v.Color = cols[i] * color;
                }
                for (int i = 0; i < idx.Length; i++) outIdx[i] = b + idx[i];
            }
            else if (attachment is PictureAttachment picture)
            {
                if (!Resolve(picture.SpriteId, out var tex)) continue;
                var c = picture.Corners;
                int b = list.BeginTriangles(tex.Handle, 4, 6, out var verts, out var outIdx);
                for (int i = 0; i < 4; i++)
                {
                    var p = c[i];
                    verts[i].Position = new Vector2(xa * p.X + xb * p.Y + xc, ya * p.X + yb * p.Y + yc);
                    verts[i].Color = color;
                }
                verts[0].UV = tex.UvMin;
                verts[1].UV = new Vector2(tex.UvMax.X, tex.UvMin.Y);
                verts[2].UV = tex.UvMax;
                verts[3].UV = new Vector2(tex.UvMin.X, tex.UvMax.Y);
                outIdx[0] = b; outIdx[1] = b + 1; outIdx[2] = b + 2;
                outIdx[3] = b; outIdx[4] = b + 2; outIdx[5] = b + 3;
            }
        }
    }

    private bool Resolve(string spriteId, out SkeletonTexture texture)
    {
        texture = default;
        if (_textures != null && _textures.TryResolve(spriteId, out texture)) return true;
        // Said once per sprite, not every frame.
        _missingSprites ??= new HashSet<string>(StringComparer.Ordinal);
        if (_missingSprites.Add(spriteId))
            Log.Error(_textures == null
                ? $"Skeleton picture '{spriteId}' not drawn: no texture resolver given"
                : $"Skeleton picture '{spriteId}' not drawn: sprite not found");
        return false;
    }
}
