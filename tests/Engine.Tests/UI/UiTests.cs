/*
 * Checks layout, drawing, touch targets and text of the UI by building small object trees and
 * running them in a headless host. Each test calls World.Fresh first, adds its objects under a
 * canvas and runs a frame, because layout and the draw list only follow changes when a frame runs.
 * Results are read back as window positions, as the target a Raycast finds, or as the vertices and
 * commands in Runtime.UI.DrawList. Runtime is static, so the class joins the engine's test
 * collection and does not run in parallel with its other tests.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Tests.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Tests;

namespace GrooveSquad.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public class UiTests
{
    private static GameObject Canvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>
    /// Adds a plain image whose anchor also serves as its pivot, so pos is the distance between the
    /// same point of parent and child. With raycast off the image is drawn, but touches pass
    /// through to what lies beneath.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, bool raycast = true)
    {
        var go = new GameObject(name, parent);
        go.Rect.Place(anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.RaycastTarget = raycast;
        return go;
    }

    /// <summary>
    /// The canvas size is the window size divided by the scale: 1280 / 0.6667 gives 1920. In
    /// portrait the reference turns with the window, which is why 1080 by 1920 also has scale 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.0f, 1920, 1080)]
    [InlineData(1280, 720, 0.6667f, 1920, 1080)]
    [InlineData(3840, 2160, 2.0f, 1920, 1080)]
    [InlineData(1080, 1920, 1.0f, 1080, 1920)] // portrait keeps filling the window, no letterbox
    public void The_canvas_scales_from_the_reference_and_always_fills_the_window(int w, int h, float scale, float cw, float ch)
    {
        var host = World.Fresh(w, h);
        Canvas();
        host.Frame();
        Assert.Equal(scale, Runtime.UI.CanvasScale, 3);
        Assert.Equal(cw, Runtime.UI.CanvasSize.X, 0);
        Assert.Equal(ch, Runtime.UI.CanvasSize.Y, 0);
    }

    [Fact]
    public void Anchors_pivot_and_stretch_lay_out_rectangles_in_window_pixels()
    {
        var host = World.Fresh(1920, 1080);
        var canvas = Canvas();
        // Top-right corner, pivot at its own top-right, 20 units in from both edges.
        var corner = Box(canvas, "corner", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        var inner = new GameObject("inner", corner);
        inner.Rect.Stretch();
        inner.Rect.SizeDelta = new Vector2(-20, -20);
        host.Frame();
        // The right edge is at 1920 - 20 = 1900 and the box is 200 wide, so its centre is at x
        // 1800; the top is at 20 and the height 100, so y is 70. Offsets count upwards, window
        // pixels downwards.
        Assert.Equal(new Vector2(1800, 70), HeadlessHost.CenterOf(corner));
        // On a stretched rectangle SizeDelta is added to the parent's size: 200 - 20 by 100 - 20,
        // still centred.
        Assert.Equal(new Vector2(180, 80), inner.Rect.Size);
        Assert.Equal(new Vector2(1800, 70), HeadlessHost.CenterOf(inner));

        host.Resize(960, 540);
        host.Frame();
        // Half the window halves the scale, so the centre moves from (1800, 70) to (900, 35).
        Assert.Equal(new Vector2(900, 35), HeadlessHost.CenterOf(corner));
    }

    [Fact]
    public void World_units_are_a_tenth_of_the_window_height_with_the_origin_in_the_centre()
    {
        var host = World.Fresh(1600, 900);
        var canvas = Canvas();
        var box = Box(canvas, "b", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        host.Frame();
        Assert.Equal(Vector2.Zero, box.Rect.Position);
        // At 900 pixels high a unit is 90 pixels, so the top left pixel lies 800 / 90 units left
        // of the centre and 5 units above it.
        Assert.Equal(new Vector2(-800f / 90f, 5f), Camera.ScreenToWorld(new Vector2(0, 0)));
        box.Rect.Position = new Vector2(1, -2);
        host.Frame();
        // One unit right is 800 + 90 = 890; two units down is 450 + 180 = 630, as world y points
        // up and window y down.
        Assert.Equal(new Vector2(890, 630), HeadlessHost.CenterOf(box));
        Assert.Equal(1f, box.Rect.Position.X, 3);
    }

    [Fact]
    public void A_host_that_draws_nothing_leaves_the_draw_list_empty_and_finds_the_same_targets_through_masks()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var below = Box(canvas, "below", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 800));
        var window = Box(canvas, "window", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200), raycast: false);
        window.AddComponent<Mask>();
        // Wider than the mask: only the part inside it takes touches.
        var inner = Box(window, "inner", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 100));
        Vector2[] points = [new(960, 540), new(1040, 540), new(1200, 540), new(960, 620), new(100, 100)];

        host.Frame();
        var drawn = points.Select(p => Runtime.UI.Raycast(p)).ToArray();
        // The second point is inside both inner and the mask. The third is inside inner but beyond
        // the mask's edge at x 1060, and the fourth is in the mask but below inner, so both fall
        // through to below, since the window itself takes no touches.
        Assert.Equal([inner, inner, below, below, null], drawn);
        Assert.True(Runtime.UI.DrawList.VertexCount > 0);

        host.Draws = false;
        host.Frame();
        Assert.Equal(0, Runtime.UI.DrawList.VertexCount);
        // The targets are the same with an empty draw list, so touches must not be worked out from
        // what was drawn.
        Assert.Equal(drawn, points.Select(p => Runtime.UI.Raycast(p)));

        host.Draws = true;
        host.Frame();
        Assert.True(Runtime.UI.DrawList.VertexCount > 0);
    }

    [Fact]
    public void Hidden_canvas_groups_draw_nothing_and_let_touches_through_while_their_objects_run()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var below = Box(canvas, "below", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var screen = Box(canvas, "screen", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var group = screen.AddComponent<CanvasGroup>();
        host.Frame();
        var centre = new Vector2(960, 540);
        // Both boxes cover the centre; the one added later lies on top and takes the touch.
        Assert.Equal(screen, Runtime.UI.Raycast(centre));
        int before = Runtime.UI.DrawList.VertexCount;

        group.Hide();
        host.Frame();
        // Hiding works through the group and leaves the object active, so its components keep
        // running.
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal(below, Runtime.UI.Raycast(centre));
        Assert.True(Runtime.UI.DrawList.VertexCount < before);

        group.Alpha = 1; // visible but not taking touches
        group.BlocksRaycasts = false;
        host.Frame();
        Assert.Equal(below, Runtime.UI.Raycast(centre));
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var outer = Box(canvas, "outer", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // The outer image has to emit no vertices at all, as the loop below expects 0.25 of each
        // vertex and would trip over one with alpha 0.
        outer.GetComponent<Image>()!.Color = Color.White.WithAlpha(0); // draw only the child
        var inner = Box(outer, "inner", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        host.Frame();
        // 0.5 from the outer group times 0.5 from the inner one is 0.25.
        foreach (var v in Runtime.UI.DrawList.Vertices) Assert.Equal(0.25f, v.Color.A, 4);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    public void Filled_images_cover_the_fill_fraction_of_their_area(FillMethod method, float amount, float area)
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var go = Box(canvas, "fill", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        var img = go.GetComponent<Image>()!;
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        host.Frame();
        // The canvas scale is 1 here, so a full image covers 40,000 pixels and a radial fill of
        // 0.125 covers 5,000.
        Assert.Equal(area * 200 * 200, CoveredArea(Runtime.UI.DrawList), 0);
    }

    /// <summary>
    /// Adds up the area of each triangle as half the cross product of two of its sides. The
    /// absolute value makes the winding order irrelevant. Overlapping triangles count twice, which
    /// lets a test notice one layer lying under another.
    /// </summary>
    private static float CoveredArea(DrawList list)
    {
        float total = 0;
        var v = list.Vertices;
        var idx = list.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return total;
    }

    [Fact]
    public void A_see_through_outlined_shape_draws_its_outline_as_a_band_not_under_the_fill()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var go = Box(canvas, "panel", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        go.GetComponent<Image>()!.Sprite = new Sprite("p", new Vector2(200, 100), ShapeKind.RoundedRect)
        { Fill = Color.White.WithAlpha(0.3f), Outline = Color.Black, OutlineWidth = 10, CornerRadius = 20 };
        go.GetComponent<Image>()!.Type = ImageType.Sliced;
        host.Frame();
        // Fill plus band cover the shape once: no layer lies under the see-through fill.
        float shape = 200 * 100 - (4 - MathF.PI) * 20 * 20;
        Assert.Equal(shape, CoveredArea(Runtime.UI.DrawList), shape * 0.01f);
    }

    [Fact]
    public void Native_size_takes_the_sprite_size_and_preserve_aspect_letterboxes_inside_the_rect()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var go = Box(canvas, "pic", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var img = go.GetComponent<Image>()!;
        img.Sprite = new Sprite("s", new Vector2(300, 150), ShapeKind.Rectangle);
        host.Frame();
        img.SetNativeSize();
        host.Frame();
        Assert.Equal(new Vector2(300, 150), go.Rect.Size);

        go.Rect.SizeDelta = new Vector2(300, 300);
        img.PreserveAspect = true;
        host.Frame();
        // A 2:1 sprite in a 300 by 300 rectangle keeps its full width and is drawn 150 high, so
        // half of the rectangle stays empty.
        Assert.Equal(300 * 150, CoveredArea(Runtime.UI.DrawList), 0);
    }

    [Fact]
    public void Text_wraps_at_word_boundaries_and_emits_one_draw_per_line()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var go = new GameObject("t", canvas);
        go.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 200));
        var t = go.AddComponent<Text>();
        t.FontSize = 40;
        t.Value = "Drag sounds onto the squad";
        host.Frame();
        Assert.True(t.Lines.Count > 1);
        // The space at a line break belongs to neither line, so joining the lines with spaces
        // gives back the text exactly.
        Assert.Equal("Drag sounds onto the squad", string.Join(" ", t.Lines));
        int texts = 0;
        foreach (var c in Runtime.UI.DrawList.Commands) if (c.Kind == DrawCommandKind.Text) texts++;
        Assert.Equal(t.Lines.Count, texts);

        // Pixel size follows the window, so the renderer rasterises crisp text at every size.
        host.Resize(3840, 2160);
        host.Frame();
        // The window is twice the reference size, so font size 40 becomes 80 pixels.
        foreach (var c in Runtime.UI.DrawList.Commands) if (c.Kind == DrawCommandKind.Text) Assert.Equal(80, c.Size.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_word_wider_than_its_box_is_cut_into_lines_that_fit(bool bestFit)
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var go = new GameObject("t", canvas);
        go.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 120));
        var t = go.AddComponent<Text>();
        t.FontSize = 30;
        t.BestFit = bestFit;
        // The long word cannot fit 200 units at size 30, and the emoji in it takes two chars, so a
        // cut at the wrong index would split it.
        t.Value = "Mix Onewordnamethatgoesonandon😀 end";
        host.Frame();
        var measurer = Runtime.UI.TextMeasurer;
        float px = t.LaidOutFontSize;
        Assert.All(t.Lines, line => Assert.True(measurer.MeasureWidth(null, line, px) <= 200.5f, $"\"{line}\" fits 200 at {px}"));
        // Nothing is lost or split inside a character.
        Assert.Equal("MixOnewordnamethatgoesonandon😀end", string.Concat(t.Lines).Replace(" ", "", StringComparison.Ordinal));
        // A line that starts with a low surrogate or ends with a high one would hold half a
        // character.
        Assert.DoesNotContain(t.Lines, l => l.Length > 0 && (char.IsLowSurrogate(l[0]) || char.IsHighSurrogate(l[^1])));
        if (bestFit) Assert.True(t.Lines.Count * px * 1.2f <= 120.5f, "best fit shrinks until the cut lines fit the box's height too");
    }

    [Fact]
    public void A_best_fit_label_shrinks_to_fit_once_and_is_fitted_again_only_when_its_text_changes()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var go = new GameObject("t", canvas);
        go.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 100));
        var t = go.AddComponent<Text>();
        t.FontSize = 60;
        t.BestFit = true;
        t.MinFontSize = 12;
        t.Value = "Drag sounds onto the squad and make a song";
        host.Frame(10);
        float fitted = TextSize();
        Assert.True(fitted < 60, $"drawn at {fitted} px");
        var lines = t.Lines.ToArray();

        // Twenty further frames must allocate nothing, so a label that has settled may not build
        // its lines anew each frame.
        Assert.Equal(0, Allocations.OfSteady(() => host.Frame(20)));
        Assert.Equal(fitted, TextSize());
        Assert.Equal(lines, t.Lines);

        t.Value = "Go";
        host.Frame();
        // Fitting starts again from FontSize, not from the last fitted size; otherwise the short
        // text would stay small.
        Assert.Equal(60, TextSize());
        Assert.Equal(["Go"], t.Lines);

        // Returns the pixel size of the first text command, or 0 if no text was drawn; there is
        // one label here, so the first is enough.
        static float TextSize()
        {
            foreach (var c in Runtime.UI.DrawList.Commands) if (c.Kind == DrawCommandKind.Text) return c.Size.X;
            return 0;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_text_scale_grows_a_label_as_far_as_its_rectangle_has_room(bool bestFit)
    {
        var host = World.Fresh();
        var canvas = Canvas();
        Text Label(string name, float width, float height)
        {
            var go = new GameObject(name, canvas);
            go.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
            var t = go.AddComponent<Text>();
            t.FontSize = 30;
            t.BestFit = bestFit;
            t.MinFontSize = 16;
            t.Value = "Mute Solo";
            return t;
        }
        var roomy = Label("roomy", 400, 200);
        var tight = Label("tight", 120, 40);
        var heading = Label("heading", 400, 200);
        // A label that opts out keeps size 30 whatever the text scale, even though its box has as
        // much room as the roomy one.
        heading.ScalesWithTextSize = false;
        host.Frame();
        // Taken at scale 1, this is the lower bound for the enlarged layout and the size to return
        // to at the end.
        float tightMade = tight.LaidOutFontSize;

        Runtime.UI.TextScale = 1.5f;
        host.Frame();
        // 30 * 1.5 = 45, and the 400 by 200 box has room for it.
        Assert.Equal(45, roomy.LaidOutFontSize);
        Assert.Equal(30, heading.LaidOutFontSize);
        // The tight one grows only as far as its box lets it, and never below the size it had.
        Assert.InRange(tight.LaidOutFontSize, tightMade, 44);
        float lineHeight = Runtime.UI.TextMeasurer.LineHeight(null, tight.LaidOutFontSize);
        Assert.True(tight.LaidOutFontSize == tightMade || tight.Lines.Count * lineHeight <= 40.5f, $"{tight.Lines.Count} lines at {tight.LaidOutFontSize}");

        Runtime.UI.TextScale = 1f;
        host.Frame();
        Assert.Equal(30, roomy.LaidOutFontSize);
        // Going back to scale 1 restores the first sizes, so the scale must be applied to the set
        // size and not to the last result.
        Assert.Equal(tightMade, tight.LaidOutFontSize);
    }

    /// <summary>
    /// NaN needs a case of its own because it compares false with both limits, so a plain range
    /// check could let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(9f, 2f)]
    public void The_text_scale_stays_between_one_and_two(float asked, float kept)
    {
        World.Fresh();
        Runtime.UI.TextScale = asked;
        Assert.Equal(kept, Runtime.UI.TextScale);
    }

    [Fact]
    public void Masks_clip_drawing_and_touches_of_their_children()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var view = Box(canvas, "view", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200), raycast: false);
        // The mask's own image is not drawn, but its rectangle still clips.
        view.AddComponent<Mask>().ShowMaskGraphic = false;
        var child = Box(view, "child", new Vector2(0.5f), new Vector2(150, 0), new Vector2(200, 200));
        host.Frame();
        // The child spans x 1010 to 1210 and the mask 860 to 1060, so only the strip from 1010 to
        // 1060 shows and takes touches.
        Assert.Equal(child, Runtime.UI.Raycast(new Vector2(1020, 540))); // inside both
        Assert.Null(Runtime.UI.Raycast(new Vector2(1100, 540))); // inside the child, outside the mask
        // The clip is handed to the renderer as a command of the mask's size, not cut down to the
        // child's visible part.
        Assert.Contains(Runtime.UI.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.PushClip && c.Size == new Vector2(200, 200));
    }

    [Fact]
    public void Layout_groups_place_children_in_rows_and_grids()
    {
        var host = World.Fresh();
        var canvas = Canvas();
        var row = new GameObject("row", canvas);
        row.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 100));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.Padding = new Padding(5, 5, 0, 0);
        var kids = Enumerable.Range(0, 3).Select(i => Box(row, "k" + i, Vector2.Zero, Vector2.Zero, new Vector2(100, 100))).ToList();
        var grid = new GameObject("grid", canvas);
        // A width of 210 holds exactly two 100-wide cells and the gap of 10, so the third cell
        // starts a new row.
        grid.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(210, 500));
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        // The cells are made 1 by 1; the centres expected below are those of 100 by 50 cells, so
        // the group has to apply its CellSize.
        var cells = Enumerable.Range(0, 3).Select(i => Box(grid, "c" + i, Vector2.Zero, Vector2.Zero, Vector2.One)).ToList();
        host.Frame();
        // Row starts at the left edge (460) plus padding.
        Assert.Equal([515f, 625f, 735f], kids.Select(k => HeadlessHost.CenterOf(k).X));
        Assert.Equal(new Vector2(905, 315), HeadlessHost.CenterOf(cells[0]));
        Assert.Equal(new Vector2(1015, 315), HeadlessHost.CenterOf(cells[1]));
        // The grid's top left is at (855, 290). The second row starts 50 + 10 lower, at 350, and
        // half a cell more gives y 375.
        Assert.Equal(new Vector2(905, 375), HeadlessHost.CenterOf(cells[2]));
    }
}
