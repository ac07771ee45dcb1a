/*
 * Turns one sprite into triangles appended to the shared Geometry, in a branch chosen by the
 * sprite's Kind. Build first settles the gradient colours and the scale for outlines and corners,
 * then emits the shape between min and max. Where an outline lies under a fill, the larger outline
 * shape must be added first so the inset fill covers its middle. The caller draws the result with
 * the returned texture handle.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>Tessellates sprites into the scratch geometry.</summary>
internal static class SpriteShapes
{
    /// <summary>Returns the texture handle to draw with (0 for vector content).</summary>
    public static int Build(Sprite s, Vector2 min, Vector2 max, bool sliced, Vector2 uvOffset = default)
    {
        var top = s.Fill; var bottom = s.GradientBottom ?? s.Fill;
        var size = max - min;
        // Outline widths and corner radii are authored in reference pixels; keep them constant when sliced,
        // scale them with the picture otherwise.
        float k = sliced || s.NativeSize.Y <= 0 ? 1f : Math.Min(size.X / s.NativeSize.X, size.Y / s.NativeSize.Y);
        // A 100×50 sprite shown unsliced at 200×150 has k = min(2, 3) = 2, so an outline of 3
        // becomes 6.
        float ow = s.OutlineWidth * k;
        switch (s.Kind)
        {
            case ShapeKind.Texture:
                // White vertices leave the texture's own colours, so Fill and the gradient play no
                // part here; uvOffset shifts the sampled region and is used only by this branch.
                Geometry.AddQuad(min, max, Color.White, Color.White, s.UvMin + uvOffset, s.UvMax + uvOffset);
                return s.TextureHandle;
            case ShapeKind.Rectangle:
                if (ow > 0)
                {
                    Geometry.AddQuad(min, max, s.Outline, s.Outline, Vector2.Zero, Vector2.One);
                    Geometry.AddQuad(min + new Vector2(ow), max - new Vector2(ow), top, bottom, Vector2.Zero, Vector2.One);
                }
                else Geometry.AddQuad(min, max, top, bottom, Vector2.Zero, Vector2.One);
                return 0;
            case ShapeKind.RoundedRect:
                {
                    float r = s.CornerRadius * k;
                    if (ow > 0 && (top.A < 1f || bottom.A < 1f))
                    {
                        // A see-through fill must not show an outline shape beneath it: draw the outline as a band.
                        Geometry.AddRoundedRect(min + new Vector2(ow), max - new Vector2(ow), Math.Max(0, r - ow), top, bottom);
                        Geometry.AddRoundedRectOutline(min, max, r, ow, s.Outline);
                    }
                    else if (ow > 0)
                    {
                        Geometry.AddRoundedRect(min, max, r, s.Outline, s.Outline);
                        // The inner radius shrinks by the outline width to keep the band even
                        // round the corners: radius 12 with outline 3 gives 9. It stops at zero
                        // when the outline is thicker than the radius.
                        Geometry.AddRoundedRect(min + new Vector2(ow), max - new Vector2(ow), Math.Max(0, r - ow), top, bottom);
                    }
                    else Geometry.AddRoundedRect(min, max, r, top, bottom);
                    return 0;
                }
            case ShapeKind.Ellipse:
                if (ow > 0)
                {
                    Geometry.AddEllipse(min, max, s.Outline, s.Outline);
                    Geometry.AddEllipse(min + new Vector2(ow), max - new Vector2(ow), top, bottom);
                }
                else Geometry.AddEllipse(min, max, top, bottom);
                return 0;
            case ShapeKind.Ring:
                // A ring takes only Fill; the gradient and outline settings are not read.
                Geometry.AddRing(min, max, s.RingThickness, s.Fill);
                return 0;
            case ShapeKind.Mesh when s.Mesh != null:
                {
                    var m = s.Mesh;
                    // Mesh indices count from the mesh's own first vertex, so they are shifted by
                    // the vertices already in Geometry.
                    int b = Geometry.VertexCount;
                    for (int i = 0; i < m.Positions.Length; i++)
                    {
                        var p = m.Positions[i];
                        // Picture space runs y down but the target runs y up, so p.Y = 0 lands on
                        // max.Y; the unflipped p doubles as the texture coordinate.
                        Geometry.AddVertex(new Vector2(min.X + p.X * size.X, max.Y - p.Y * size.Y), p, m.Colors[i]);
                    }
                    // One or two leftover indices at the end form no triangle and are skipped.
                    for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                        Geometry.AddTriangle(b + m.Indices[i], b + m.Indices[i + 1], b + m.Indices[i + 2]);
                    return 0;
                }
            default:
                // Also reached by a Mesh sprite whose Mesh is null, which shows as a plain filled
                // rectangle.
                Geometry.AddQuad(min, max, top, bottom, Vector2.Zero, Vector2.One);
                return 0;
        }
    }
}
