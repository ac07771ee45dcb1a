/*
 * Checks which parts of the screen FrameDamage asks to have redrawn when one frame is compared
 * with the one before. A frame is passed in as Begin, then clips and draws in order, then End with
 * the vertices the draws refer to; afterwards Full, Regions and FirstChange hold the result. Scene
 * turns a list of boxes into such a frame, so a test draws once for a baseline, alters a box or
 * setting, draws again with the same FrameDamage and probes single pixels. Each test has its own
 * instance, and nothing is shared between them.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Tests.UI;

public class FrameDamageTests
{
    private const int W = 1000, H = 600;

    /// <summary>A frame of axis-aligned boxes, each drawn as two triangles of its own draw (or one draw for all).</summary>
    private sealed class Scene
    {
        /// <summary>
        /// List order is draw order, positions are pixels from the top left, and A is the alpha of
        /// all four corners.
        /// </summary>
        public readonly List<(float X, float Y, float W, float H, float A)> Boxes = [];
        public bool OneDraw;
        public ulong Background;
        public (float X, float Y, float W, float H)? Clip;
        /// <summary>
        /// Boxes from this index to the end are drawn within Clip; the default lies beyond any
        /// list, so nothing is clipped.
        /// </summary>
        public int ClipFrom = int.MaxValue;
        public int Width = W, Height = H;

        /// <summary>
        /// Draws name their vertices by index before those vertices are handed over, since only End
        /// receives them.
        /// </summary>
        public void Draw(FrameDamage damage)
        {
            var verts = new List<Vertex>();
            var all = new List<int>();
            damage.Begin(Width, Height, Background);
            for (int i = 0; i < Boxes.Count; i++)
            {
                if (i == ClipFrom && Clip is { } c) damage.PushClip(c.X, c.Y, c.W, c.H);
                var (x, y, w, h, a) = Boxes[i];
                int b = verts.Count;
                var color = new Color(1, 1, 1, a);
                verts.Add(new Vertex(new(x, y), default, color));
                verts.Add(new Vertex(new(x + w, y), default, color));
                verts.Add(new Vertex(new(x + w, y + h), default, color));
                verts.Add(new Vertex(new(x, y + h), default, color));
                // Two triangles share the diagonal from corner b to corner b + 2.
                int[] tris = [b, b + 1, b + 2, b, b + 2, b + 3];
                if (OneDraw) all.AddRange(tris);
                else damage.AddTriangles(7, tris);
            }
            // The condition mirrors the push in the loop, so a clip is closed only if it was
            // opened.
            if (ClipFrom < Boxes.Count && Clip != null) damage.PopClip();
            if (OneDraw) damage.AddTriangles(7, all.ToArray());
            damage.End(verts.ToArray());
        }
    }

    /// <summary>
    /// Box 0 fills the frame as a background; the other three do not overlap, so damage to one can
    /// be told from damage to another.
    /// </summary>
    private static Scene Stage() => new()
    {
        Boxes = { (0, 0, W, H, 1), (100, 100, 50, 80, 1), (700, 400, 60, 60, 1), (400, 50, 30, 30, 1) },
    };

    /// <summary>
    /// Right and bottom edges are exclusive, so a region at x 100 with width 50 covers pixel 149
    /// but not 150.
    /// </summary>
    private static bool Covers(IReadOnlyList<PixelRect> regions, float x, float y) =>
        regions.Any(r => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom);

    [Fact]
    public void The_first_frame_is_drawn_whole_and_an_unchanged_one_not_at_all()
    {
        var damage = new FrameDamage();
        var scene = Stage();
        scene.Draw(damage);
        Assert.True(damage.Full);
        scene.Draw(damage);
        Assert.False(damage.Full);
        // Not full and without regions means there is nothing to draw.
        Assert.Empty(damage.Regions);
    }

    /// <summary>
    /// With one draw for all the boxes, the whole draw differs from the last frame, so the damage
    /// has to be narrowed down to the triangles that changed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moving_box_damages_its_old_and_new_place_and_nothing_else(bool oneDraw)
    {
        var damage = new FrameDamage();
        var scene = Stage();
        scene.OneDraw = oneDraw;
        scene.Draw(damage);
        scene.Boxes[1] = (110, 104, 50, 80, 1);
        scene.Draw(damage);
        Assert.False(damage.Full);
        Assert.True(Covers(damage.Regions, 100, 100));
        Assert.True(Covers(damage.Regions, 159, 183));
        Assert.False(Covers(damage.Regions, 730, 430));
        Assert.False(Covers(damage.Regions, 415, 65));
        // Old and new place together span 60 by 84, or 5,040 pixels, which leaves room for a small
        // margin. Two separate regions of 4,000 each would exceed the limit.
        Assert.True(damage.Regions.Sum(r => r.Area) < 70 * 100);
    }

    [Fact]
    public void A_colour_change_in_place_damages_that_box()
    {
        var damage = new FrameDamage();
        var scene = Stage();
        scene.Draw(damage);
        scene.Boxes[2] = (700, 400, 60, 60, 0.5f);
        scene.Draw(damage);
        var r = Assert.Single(damage.Regions);
        Assert.True(Covers(damage.Regions, 700, 400) && Covers(damage.Regions, 759, 459));
        // The box is 60 by 60, so the region may be only a pixel or so larger on each side.
        Assert.True(r.Area < 64 * 64);
    }

    [Fact]
    public void The_first_changed_draw_is_found_and_a_split_beneath_it_stands_outside_every_clip()
    {
        var damage = new FrameDamage();
        var scene = Stage();
        scene.Boxes.Add((500, 200, 300, 300, 1));
        scene.Boxes.Add((520, 220, 30, 30, 1));
        scene.ClipFrom = 4;
        scene.Clip = (500, 200, 100, 100);
        scene.Draw(damage);
        // With no earlier frame to compare with, the change starts at the very first entry.
        Assert.Equal(0, damage.FirstChange);
        scene.Draw(damage);
        // Four boxes, the clip, two boxes within it, its end: nothing changed.
        Assert.Equal(8, damage.FirstChange);
        Assert.Equal(8, damage.SplitAtOrBefore(8));

        scene.Boxes[5] = (530, 220, 30, 30, 1);
        scene.Draw(damage);
        // Entries 0 to 3 are the stage's boxes, 4 opens the clip and 5 is the large box, so box 5
        // is entry 6.
        Assert.Equal(6, damage.FirstChange);
        // Within the clip no split stands: the nearest beneath is before the clip begins.
        Assert.Equal(4, damage.SplitAtOrBefore(damage.FirstChange));
        Assert.Equal(2, damage.SplitAtOrBefore(2));
    }

    [Fact]
    public void Frames_after_a_burst_of_vertices_still_compare_right_while_its_buffers_shrink_back()
    {
        var damage = new FrameDamage();
        var burst = Stage();
        // Adds 3,000 small boxes, 100 to a row, so the burst holds 12,016 vertices against the 16
        // of a plain stage.
        for (int i = 0; i < 3000; i++) burst.Boxes.Add((i % 100 * 10, i / 100 * 10, 8, 8, 1));
        burst.Draw(damage);
        var scene = Stage();
        for (int f = 0; f < 2 * 300 + 5; f++)
        {
            scene.Draw(damage);
            // The first plain frame still differs from the burst; from the second on nothing
            // changes, even in a frame where buffers are resized.
            if (f > 0) Assert.Empty(damage.Regions);
        }
        scene.Boxes[3] = (404, 50, 30, 30, 1);
        scene.Draw(damage);
        // The box moved 4 pixels right: x 402 was covered only before and x 432 only after, so
        // both places must be damaged.
        Assert.True(Covers(damage.Regions, 402, 52) && Covers(damage.Regions, 432, 78));
        Assert.False(Covers(damage.Regions, 120, 140));
    }

    [Fact]
    public void What_was_drawn_over_a_frame_is_redrawn_in_the_next()
    {
        var damage = new FrameDamage();
        var scene = Stage();
        scene.Draw(damage);
        // The scene itself does not change, so the next frame's damage can come only from this
        // rectangle, and the frame after that is clean again.
        damage.AddNext(new PixelRect(0, 0, 300, 36));
        scene.Draw(damage);
        Assert.True(Covers(damage.Regions, 0, 0) && Covers(damage.Regions, 299, 35));
        scene.Draw(damage);
        Assert.Empty(damage.Regions);
    }

    [Theory]
    [InlineData("background")]
    [InlineData("size")]
    [InlineData("invalidated")]
    public void A_new_background_or_size_or_a_lost_frame_is_drawn_whole(string change)
    {
        var damage = new FrameDamage();
        var scene = Stage();
        scene.Draw(damage);
        switch (change)
        {
            case "background": scene.Background = 1; break;
            case "size": scene.Width = 1200; break;
            // The last case changes nothing in the scene; Invalidate alone has to make the
            // remembered frame count for nothing.
            default: damage.Invalidate(); break;
        }
        scene.Draw(damage);
        Assert.True(damage.Full);
    }

    [Fact]
    public void A_draw_that_comes_or_goes_damages_where_it_was_or_is()
    {
        var damage = new FrameDamage();
        var scene = Stage();
        scene.Draw(damage);
        scene.Boxes.Add((800, 50, 40, 40, 1));
        scene.Draw(damage);
        Assert.False(damage.Full);
        Assert.True(Covers(damage.Regions, 820, 70));
        Assert.False(Covers(damage.Regions, 120, 140));
        scene.Boxes.RemoveAt(scene.Boxes.Count - 1);
        scene.Draw(damage);
        // Nothing is drawn here any more, so the damage must come from where the box was in the
        // previous frame.
        Assert.True(Covers(damage.Regions, 820, 70));
    }

    [Fact]
    public void A_clip_that_moves_damages_the_draws_within_it_only_inside_the_clips()
    {
        var damage = new FrameDamage();
        var scene = Stage();
        scene.Boxes.Add((500, 200, 300, 300, 1));
        scene.ClipFrom = 4;
        scene.Clip = (500, 200, 100, 100);
        scene.Draw(damage);
        scene.Clip = (520, 200, 100, 100);
        scene.Draw(damage);
        // The box stays put while the clip goes from x 500-600 to 520-620. Pixel (550, 250) lies
        // in both clips; (700, 450) lies in the box but in neither, so it never showed.
        Assert.True(Covers(damage.Regions, 550, 250));
        Assert.False(Covers(damage.Regions, 700, 450));
        Assert.False(Covers(damage.Regions, 120, 140));
    }

    [Fact]
    public void Scattered_changes_make_few_regions_and_damage_over_most_of_the_screen_a_full_frame()
    {
        var damage = new FrameDamage();
        var scene = new Scene { Boxes = { (0, 0, W, H, 1) } };
        // Two rows of ten 20-pixel boxes, 90 apart, at y 50 and y 450.
        for (int i = 0; i < 20; i++) scene.Boxes.Add((i % 10 * 90 + 10, i < 10 ? 50 : 450, 20, 20, 1));
        scene.Draw(damage);
        for (int i = 1; i <= 20; i++) scene.Boxes[i] = scene.Boxes[i] with { A = 0.5f };
        scene.Draw(damage);
        Assert.False(damage.Full);
        // Twenty separate changes have to be merged to stay within the limit, and the loop below
        // checks that merging loses none of them.
        Assert.InRange(damage.Regions.Count, 1, FrameDamage.MaxRegions);
        for (int i = 1; i <= 20; i++) Assert.True(Covers(damage.Regions, scene.Boxes[i].X + 10, scene.Boxes[i].Y + 10));

        scene.Boxes[0] = (0, 0, W, H, 0.9f);
        scene.Draw(damage);
        Assert.True(damage.Full);
    }

    [Fact]
    public void A_changed_glyph_damages_only_its_quad()
    {
        var damage = new FrameDamage();
        var glyphs = new Vertex[12];
        // The same array is overwritten for each frame, so the change is found only if FrameDamage
        // keeps its own record of the previous vertices.
        void Frame(float secondY)
        {
            for (int q = 0; q < 3; q++)
            {
                float x = 300 + q * 20, y = q == 1 ? secondY : 100;
                glyphs[q * 4] = new Vertex(new(x, y), default, Color.White);
                glyphs[q * 4 + 1] = new Vertex(new(x + 16, y), default, Color.White);
                glyphs[q * 4 + 2] = new Vertex(new(x + 16, y + 20), default, Color.White);
                glyphs[q * 4 + 3] = new Vertex(new(x, y + 20), default, Color.White);
            }
            damage.Begin(W, H, 0);
            damage.AddQuads(3, 0, glyphs.Length);
            damage.End(glyphs);
        }
        Frame(100);
        Frame(104);
        // The middle glyph spans x 320 to 336 and moved down by 4. Pixel 302 lies in the first
        // glyph and 358 just right of the third, so neither may be touched.
        Assert.True(Covers(damage.Regions, 328, 110));
        Assert.False(Covers(damage.Regions, 302, 110));
        Assert.False(Covers(damage.Regions, 358, 110));
    }
}
