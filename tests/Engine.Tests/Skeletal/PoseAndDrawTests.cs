/*
 * Checks the path from skeleton data to drawn triangles. Most tests build a small skeleton in
 * code, pose it, draw it into a DrawList and compare vertices, colours and commands with values
 * worked out by hand. Where a pose changes, the order is to update and apply the animation state,
 * then update the world transforms, then draw, since each step reads what the one before it wrote.
 * Two tests skip drawing and read the geometry that a ShapeAttachment holds once built. The last
 * runs the whole path repeatedly to show that a warmed-up frame allocates nothing.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Tests;

namespace GrooveSquad.Engine.Tests.Skeletal;

public class PoseAndDrawTests
{
    [Fact]
    public void World_transform_of_a_three_bone_chain_composes_parent_times_local()
    {
        var data = new SkeletonBuilder("chain")
            .Bone("root", x: 2, y: 1, rotation: 90)
            .Bone("mid", "root", x: 1, rotation: 90, scaleX: 2)
            .Bone("tip", "mid", x: 1)
            .Build();
        var sk = new Skeleton(data);
        sk.UpdateWorldTransform();
        var mid = sk.FindBone("mid")!;
        var tip = sk.FindBone("tip")!;
        // root points up from (2,1); mid sits 1 up and points left, stretched 2× along its length.
        AssertNear(new(2, 2), new(mid.WorldX, mid.WorldY));
        // The tip's local x of 1 is doubled by mid's stretch and turned by 90 + 90 degrees, so it
        // lies 2 to the left of (2, 2).
        AssertNear(new(0, 2), new(tip.WorldX, tip.WorldY));
        // A half turn may come out as 180 or -180, so only its size is compared.
        Assert.Equal(180f, MathF.Abs(tip.WorldRotation), 3);
        AssertNear(new(-2, 2), tip.LocalToWorld(new(1, 0)));
        AssertNear(new(0, 1), tip.LocalToWorld(new(0, 1))); // y is not stretched by mid's x scale

        sk.FindBone("root")!.Rotation = 0; // a pose change reaches the children only after an update
        AssertNear(new(0, 2), new(tip.WorldX, tip.WorldY));
        sk.UpdateWorldTransform();
        // With root unturned, mid sits at (3, 1) and points up, and its doubled length puts the
        // tip at (3, 3).
        AssertNear(new(3, 3), new(tip.WorldX, tip.WorldY));
    }

    [Fact]
    public void Draw_order_and_attachment_timelines_reorder_and_swap_what_is_drawn()
    {
        var data = Fixtures.Small();
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "swap", loop: false);
        var renderer = new SkeletonRenderer();
        var list = new DrawList();

        // Poses and draws the skeleton at the current animation time and returns the width in
        // pixels of each quad, in draw order. The list is cleared first because drawing adds to
        // it. Every drawn attachment must be a quad of four vertices whose first two are the ends
        // of a horizontal edge.
        float[] Widths()
        {
            state.Apply(sk);
            sk.UpdateWorldTransform();
            list.Clear();
            renderer.Draw(sk, list, SkeletonRenderer.SkeletonToPixels(Vector2.Zero, 10), Color.White);
            var v = list.Vertices.ToArray();
            return Enumerable.Range(0, v.Length / 4).Select(q => v[q * 4].Position.X - v[q * 4 + 1].Position.X).Select(MathF.Abs).ToArray();
        }

        // The updates add up, so the three checks look at 0.5 s, 1.2 s and 1.7 s. At 10 pixels to
        // the unit, a small box is 10 wide and the big one 20.
        state.Update(0.5f);
        Assert.Equal([10f, 10f, 10f], Widths());  // setup order a, b, c: all small boxes
        state.Update(0.7f);
        Assert.Equal([20f, 10f, 10f], Widths());  // c first, showing "big"
        Assert.Equal(new[] { "c", "a", "b" }, sk.DrawOrder.ToArray().Select(i => data.Slots[i].Name));
        state.Update(0.5f);
        Assert.Equal([10f, 10f], Widths());       // c hidden by a null key
        Assert.Equal(1, list.CommandCount);       // untextured batches merge
    }

    [Fact]
    public void Draw_maps_skeleton_space_to_pixels_with_tint_and_skips_invisible_slots()
    {
        // The box is 2 by 1 and centred on the bone at x = 1, so it spans x 0 to 2 and y -0.5 to
        // 0.5. Scaled by 10 about the pixel origin (100, 200), that is 100 to 120 and 195 to 205.
        var b = new SkeletonBuilder("one").Bone("root", x: 1).Slot("box", "root", "box", new Color(1, 1, 1, 0.5f)).Slot("ghost", "root", "box", Color.Clear);
        b.RoundRect("box", "box", ShapeStyle.Filled(new Color(1, 0, 0)), 2, 1, 0).RoundRect("ghost", "box", Fixtures.Red, 1, 1, 0);
        var sk = new Skeleton(b.Build());
        var list = new DrawList();
        new SkeletonRenderer().Draw(sk, list, SkeletonRenderer.SkeletonToPixels(new(100, 200), 10), new Color(1, 1, 1, 0.5f));

        var v = list.Vertices.ToArray();
        Assert.Equal(4, v.Length); // the clear slot draws nothing
        Assert.Equal(100f, v.Min(p => p.Position.X), 3);
        Assert.Equal(120f, v.Max(p => p.Position.X), 3);
        Assert.Equal(195f, v.Min(p => p.Position.Y), 3);  // y up in the skeleton is y down in pixels
        Assert.Equal(205f, v.Max(p => p.Position.Y), 3);
        // The slot's alpha of 0.5 times the tint's 0.5 gives 0.25.
        Assert.All(v, p => Assert.Equal(new Color(1, 0, 0, 0.25f), p.Color));
        Assert.Equal(6, list.Indices.Length);
    }

    private sealed class Textures : ISkeletonTextureResolver
    {
        /// <summary>
        /// Fills in the texture for any id but reports success for "star" alone, so the caller has
        /// to go by the return value.
        /// </summary>
        public bool TryResolve(string spriteId, out SkeletonTexture texture)
        {
            texture = new SkeletonTexture(7, new(0.5f, 0), new(1, 0.25f));
            return spriteId == "star";
        }
    }

    [Fact]
    public void Pictures_are_textured_quads_and_a_missing_sprite_is_logged_once()
    {
        using var log = new LogCapture();
        var b = new SkeletonBuilder("pics").Bone("root").Slot("p", "root", "star").Slot("q", "root", "moon");
        b.Picture("p", "star", "star", 2, 1, x: 1).Picture("q", "moon", "moon-sprite", 1, 1);
        var sk = new Skeleton(b.Build());
        var list = new DrawList();
        var renderer = new SkeletonRenderer(new Textures());
        // Three draws with one renderer show that the missing sprite is logged once, not once per
        // frame.
        for (int i = 0; i < 3; i++) { list.Clear(); renderer.Draw(sk, list, Matrix3x2.Identity, Color.White); }

        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Equal(7, cmd.Handle);
        var v = list.Vertices.ToArray();
        // The picture is 2 by 1 and centred at x = 1, so its top-left corner is (0, 0.5). Vertex 2
        // is the opposite corner and carries the other end of the UV rectangle.
        Assert.Equal(new Vector2(0, 0.5f), v[0].Position);  // top-left in y-up space
        Assert.Equal(new Vector2(0.5f, 0), v[0].UV);
        Assert.Equal(new Vector2(1, 0.25f), v[2].UV);
        Assert.Single(log.Sink.Lines, l => l.Message.Contains("'moon-sprite' not drawn: sprite not found"));
    }

    /// <summary>
    /// Each outline is a flat list of x, y pairs. The two L shapes have the same area of 3 but
    /// opposite windings, and the last one has points in the middle of straight edges.
    /// </summary>
    public static TheoryData<string, float[]> Polygons => new()
    {
        { "concave L", [0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2] },
        { "clockwise L", [0, 2, 1, 2, 1, 1, 2, 1, 2, 0, 0, 0] },
        { "star", [0, 3, 1, 1, 3, 1, 1.5f, -0.5f, 2, -3, 0, -1.5f, -2, -3, -1.5f, -0.5f, -3, 1, -1, 1] },
        { "collinear points", [0, 0, 1, 0, 2, 0, 2, 2, 0, 2, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Fills_cover_the_polygon_exactly(string name, float[] xy)
    {
        var pts = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToList();
        var data = new SkeletonBuilder(name).Bone("root").Slot("s", "root", "f").Polygon("s", "f", Fixtures.Red, pts).Build();
        var shape = (ShapeAttachment)data.Slots[0].FindAttachment("f")!;
        float area = 0, expected = 0;
        // Shoelace formula: j trails i by one and starts at the last point, which closes the
        // outline. The sum is negative for a clockwise outline, so its absolute value is compared
        // below.
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++) expected += (pts[j].X * pts[i].Y - pts[i].X * pts[j].Y) / 2;
        var p = shape.Positions;
        var idx = shape.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Twice the signed area of the triangle. Requiring it to be positive rules out flat
            // triangles and keeps areas of opposite sign from cancelling in the sum.
            float cross = (p[idx[t + 1]].X - p[idx[t]].X) * (p[idx[t + 2]].Y - p[idx[t]].Y) - (p[idx[t + 1]].Y - p[idx[t]].Y) * (p[idx[t + 2]].X - p[idx[t]].X);
            Assert.True(cross > 0, "every triangle keeps one winding");
            area += cross / 2;
        }
        Assert.Equal(MathF.Abs(expected), area, 3); // no overlap, no gap
    }

    [Fact]
    public void Shaded_outlined_shape_layers_shade_then_lit_fill_then_outline()
    {
        var style = new ShapeStyle(new Color(0, 0, 1), Color.Black, 0.2f, Gradient: new Color(0, 0, 0.5f), Shade: new ShadeStyle(new Color(0, 0, 0.25f), new(0.1f, 0.1f), 0.5f));
        var data = new SkeletonBuilder("s").Bone("root").Slot("s", "root", "c").RoundRect("s", "c", style, 2, 2, 0).Build();
        var shape = (ShapeAttachment)data.Slots[0].FindAttachment("c")!;
        var pos = shape.Positions.ToArray();
        var col = shape.Colors.ToArray();
        // Four corners each for the shade and the lit part, then eight for the outline, which has
        // an inner and an outer ring. The slices below rely on this order.
        Assert.Equal(4 + 4 + 8, pos.Length);
        Assert.All(col[..4], c => Assert.Equal(new Color(0, 0, 0.25f), c));          // shade: the whole shape
        Assert.Equal(0.5f + 0.1f, pos[4..8].Max(q => q.X), 4);                        // lit part: half size, offset
        Assert.Equal(new Color(0, 0, 1), col[4..8].OrderByDescending(c => c.B).First()); // gradient: fill at the top
        Assert.Equal(new Color(0, 0, 0.5f), col[4..8].OrderBy(c => c.B).First());       // and its colour at the bottom
        // The shape reaches 1 from its centre and the outline is 0.2 wide, so it runs from 0.9 to
        // 1.1.
        Assert.Equal(1.1f, pos[8..].Max(q => q.X), 4);                                 // outline centred on the edge
        Assert.Equal(0.9f, pos[8..].Min(q => MathF.Abs(q.X)), 4);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var data = SkeletonJson.Load(Fixtures.RepoFile("content/skeletons/samples/blob.json"));
        // The figures share one set of skeleton data, but each has its own pose and animation
        // state.
        var figures = Enumerable.Range(0, 7).Select(_ => (Skeleton: new Skeleton(data), State: new AnimationState(data))).ToArray();
        foreach (var f in figures) f.State.SetAnimation(0, "Sound_1", loop: true);
        // A second track on one figure brings the layering of animations into the measured path.
        figures[0].State.SetAnimation(1, "idle", loop: true);
        var renderer = new SkeletonRenderer();
        var list = new DrawList();
        var toPixels = SkeletonRenderer.SkeletonToPixels(new(960, 900), 108);
        void Frame()
        {
            list.Clear();
            foreach (var (sk, st) in figures)
            {
                st.Update(1 / 60f);
                st.Apply(sk);
                sk.UpdateWorldTransform();
                renderer.Draw(sk, list, toPixels, Color.White);
            }
        }
        // Buffers that grow on first use would count as allocations, so these frames run before
        // the measurement.
        for (int i = 0; i < 10; i++) Frame(); // grows the draw list once
        Assert.Equal(0, Allocations.OfSteady(() =>
        {
            for (int i = 0; i < 200; i++) Frame();
        }));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Rotations go through sine and cosine, which are rarely exact in floats, so points are
        // compared by distance.
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
