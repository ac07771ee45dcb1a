using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Tests.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Tests.UI;

/// <summary>The pieces that let one layout serve every window shape.</summary>
[Collection(EngineCollection.Name)]
public sealed class WindowShapeTests
{
    private static readonly Color Coral = new(1f, 0.48f, 0.42f);

    private static GameObject ExpandingCanvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchMode = ScreenMatchMode.Expand;
        scaler.PortraitReferenceResolution = new Vector2(1080, 1920);
        return go;
    }

    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(720, 720, 1920, 1920)] // square: the reference's width fits, the height grows
    [InlineData(1280, 300, 4608, 1080)] // a short strip: the height fits, the width grows
    [InlineData(2560, 1080, 2560, 1080)]
    [InlineData(405, 720, 1080, 1920)] // portrait takes the portrait reference
    [InlineData(405, 900, 1080, 2400)]
    public void An_expanding_canvas_is_never_smaller_than_its_reference(int w, int h, float cw, float ch)
    {
        var host = World.Fresh(w, h);
        ExpandingCanvas();
        host.Frame();
        Assert.Equal(cw, Runtime.UI.CanvasSize.X, 0);
        Assert.Equal(ch, Runtime.UI.CanvasSize.Y, 0);
    }

    [Fact]
    public void A_shrink_to_fit_rectangle_scales_down_to_its_parent_and_never_up()
    {
        var host = World.Fresh(405, 720);
        var canvas = ExpandingCanvas();
        var list = new GameObject("List", canvas);
        list.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1300, 800));
        list.Rect.ShrinkToFit = true;
        list.Rect.FitMargin = new Vector2(20, 0);
        var child = new GameObject("Child", list);
        child.Rect.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(100, 100), new Vector2(1f, 0.5f));
        host.Frame();
        // 1040 of 1080 units are free: the list and what it holds scale by 0.8, its own scale stays 1.
        Assert.Equal(Vector3.One, list.Rect.LocalScale);
        Assert.Equal(1040f / 1300f * 1300f / 2f, Vector2.Transform(Vector2.Zero, child.Rect.LocalToCanvas).X, 1);

        host.Resize(1920, 1080);
        host.Frame();
        Assert.Equal(650, Vector2.Transform(Vector2.Zero, child.Rect.LocalToCanvas).X, 1);
    }

    [Fact]
    public void An_orientation_layout_switches_placements_as_the_window_turns_and_back()
    {
        var host = World.Fresh(1920, 1080);
        var canvas = ExpandingCanvas();
        var button = new GameObject("Button", canvas);
        button.Rect.Place(new Vector2(0.5f, 0f), new Vector2(-320, 150), new Vector2(520, 150));
        canvas.AddComponent<OrientationLayout>().Add(button.Rect, RectPlacement.At(new Vector2(0.5f, 0f), new Vector2(0, 500), new Vector2(600, 150), 0.8f));
        host.Frame();
        Assert.Equal(new Vector2(-320, 150), button.Rect.AnchoredPosition);

        host.Resize(405, 720);
        host.Frame();
        Assert.Equal(new Vector2(0, 500), button.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(600, 150), button.Rect.Size);
        Assert.Equal(0.8f, button.Rect.LocalScale.X);

        host.Resize(1280, 720);
        host.Frame();
        Assert.Equal(new Vector2(-320, 150), button.Rect.AnchoredPosition);
        Assert.Equal(1f, button.Rect.LocalScale.X);
    }

    [Theory]
    [InlineData(1900, 19, 1)] // one row across a wide desk
    [InlineData(1040, 19, 2)] // wraps onto a second row on a narrow one
    [InlineData(1900, 5, 1)] // a short row is centred as the row it makes
    public void A_grid_centres_the_rows_its_children_make(float width, int count, int rows)
    {
        var host = World.Fresh();
        var canvas = ExpandingCanvas();
        var desk = new GameObject("Desk", canvas);
        desk.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, 240));
        var grid = desk.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(7, 7);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        var items = Enumerable.Range(0, count).Select(i => new GameObject("Item" + i, desk)).ToList();
        host.Frame();

        var centres = items.Select(i => Vector2.Transform(Vector2.Zero, i.Rect.LocalToCanvas)).ToList();
        var ys = centres.Select(c => MathF.Round(c.Y)).Distinct().OrderByDescending(y => y).ToList();
        Assert.Equal(rows, ys.Count);
        // The block is centred both ways: the first row's centre mirrors the last row's, and the first row's ends
        // mirror each other.
        Assert.Equal(0, ys[0] + ys[^1], 0);
        var first = centres.Where(c => MathF.Round(c.Y) == ys[0]).Select(c => c.X).ToList();
        Assert.Equal(0, first.Min() + first.Max(), 0);
        Assert.All(centres, c => Assert.InRange(MathF.Abs(c.X) + 45, 0, width / 2));
    }

    [Fact]
    public void An_enveloping_image_covers_its_rectangle_at_the_pictures_shape_and_draws_nothing_outside()
    {
        var host = World.Fresh(1280, 300);
        var canvas = ExpandingCanvas();
        var bg = new GameObject("Backdrop", canvas);
        bg.Rect.Stretch();
        var image = bg.AddComponent<Image>();
        // A 16:9 picture: a white frame over all of it and a red square of a tenth of each side in its middle.
        Vector2[] quad = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var positions = quad.Concat(quad.Select(q => new Vector2(0.45f) + q * 0.1f)).ToArray();
        var colours = Enumerable.Repeat(Color.White, 4).Concat(Enumerable.Repeat(Coral, 4)).ToArray();
        int[] indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        image.Sprite = new Sprite("wide", new Vector2(1920, 1080), ShapeKind.Mesh) { Mesh = new VectorMesh(positions, colours, indices) };
        image.Envelope = true;
        image.RaycastTarget = false;
        host.Frame();

        var (frameMin, frameMax) = Extent(Color.White);
        var (squareMin, squareMax) = Extent(Coral);
        // Scaled to the window's width, cropped top and bottom to the window.
        Assert.Equal(new Vector2(0, 0), frameMin);
        Assert.Equal(new Vector2(1280, 300), frameMax);
        // The square keeps the picture's shape: a tenth of 1280 wide and a tenth of 720 (not of 300) tall.
        Assert.Equal(128, squareMax.X - squareMin.X, 1);
        Assert.Equal(72, squareMax.Y - squareMin.Y, 1);
        Assert.Equal(new Vector2(640, 150), (squareMin + squareMax) / 2);
    }

    private static (Vector2 Min, Vector2 Max) Extent(Color colour)
    {
        var list = Runtime.UI.DrawList;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in list.Commands)
        {
            if (c.Kind != DrawCommandKind.Triangles) continue;
            for (int i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++)
            {
                var v = list.Vertices[list.Indices[i]];
                if (v.Color != colour) continue;
                min = Vector2.Min(min, v.Position);
                max = Vector2.Max(max, v.Position);
            }
        }
        return (Vector2.Round(min), Vector2.Round(max));
    }
}
