/*
 * Tests the SkeletonGraphic component inside a running UI: fitting, tinting, timing,
 * initialisation and copying. Each test puts a view under a canvas, runs frames through the
 * headless host, and then reads either the vertices in Runtime.UI.DrawList or the view's own
 * Skeleton and AnimationState. The tests do not update or apply the animation themselves; the
 * frame has to do it. The scene, the clock and the UI are reached through static members, so these
 * tests share a collection, which xUnit runs one test at a time.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Tests.Skeletal;

[Collection(EngineCollection.Name)]
public sealed class SkeletonGraphicTests
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _canvas;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with its own host,
    /// scene and canvas. The field initialiser runs first, so the host exists before the scene is
    /// created.
    /// </summary>
    public SkeletonGraphicTests()
    {
        SceneManager.CreateEmptyScene("test");
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<CanvasScaler>();
    }

    /// <summary>A 2 × 2 box standing on the origin; "rise" lifts the body 1 unit per second for 10 s.</summary>
    private static SkeletonData Box()
    {
        // The box is centred at y = 1, so it spans x -1..1 and y 0..2 with its bone at the middle
        // of the bottom edge. "rise" goes from 0 to 10 units in 10 s, which makes the body's
        // height equal to the track time. "wave" turns the body by 90° in 1 s.
        var b = new SkeletonBuilder("box").Bone("root").Bone("body", "root").Slot("body", "body", "box")
            .RoundRect("body", "box", ShapeStyle.Filled(new Color(1, 0.5f, 0.25f)), 2, 2, 0, y: 1);
        b.Animation("rise").Translate("body").Key(0, 0, 0).Key(10, 0, 10);
        b.Animation("wave").Rotate("body").Key(0, 0).Key(1, 90);
        return b.Build();
    }

    /// <summary>
    /// Centres a view of the given size on its parent and initialises it at once, so that Skeleton
    /// and AnimationState can be used before the first frame.
    /// </summary>
    private SkeletonGraphic View(Vector2 size, SkeletonData? data = null, GameObject? parent = null)
    {
        var go = new GameObject("View", parent ?? _canvas);
        go.Rect.Place(new Vector2(0.5f), Vector2.Zero, size);
        var view = go.AddComponent<SkeletonGraphic>();
        view.SkeletonData = data ?? Box();
        view.Initialize(overwrite: true);
        return view;
    }

    /// <summary>
    /// Bounds, in pixels, of everything the UI drew in the last frame, so a test using it should
    /// have one view on the canvas. With nothing drawn, Min stays above Max.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) DrawnBounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in Runtime.UI.DrawList.Vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return (min, max);
    }

    /// <summary>
    /// Columns are view size, reference box as x, y, width, height, and the expected corners in
    /// pixels. The view's centre lies at (960, 540). In the first row the scale is min(400 / 2, 200
    /// / 2) = 100 pixels per unit, so the 2 × 2 figure becomes 200 × 200 and its feet rest at y =
    /// 540 + 100 = 640. In the last row the box gives min(400 / 4, 200 / 4) = 50.
    /// </summary>
    public static TheoryData<Vector2, Vector4?, Vector2, Vector2> Fits => new()
    {
        // A wide rectangle: the height limits, the figure is centred across and stands on the bottom edge.
        { new Vector2(400, 200), null, new Vector2(860, 440), new Vector2(1060, 640) },
        // A tall rectangle: the width limits.
        { new Vector2(100, 400), null, new Vector2(910, 640), new Vector2(1010, 740) },
        // A reference box twice the figure's size: the figure takes half of it, still standing on the bottom.
        { new Vector2(400, 200), new Vector4(-2, 0, 4, 4), new Vector2(910, 540), new Vector2(1010, 640) },
    };

    [Theory, MemberData(nameof(Fits))]
    public void The_figure_is_fitted_into_its_rectangle_keeping_its_aspect(Vector2 size, Vector4? box, Vector2 min, Vector2 max)
    {
        var view = View(size);
        view.ReferenceBox = box;

        _host.Frame();

        var drawn = DrawnBounds();
        Assert.Equal(min.X, drawn.Min.X, 0.01f);
        Assert.Equal(min.Y, drawn.Min.Y, 0.01f);
        Assert.Equal(max.X, drawn.Max.X, 0.01f);
        Assert.Equal(max.Y, drawn.Max.Y, 0.01f);
    }

    [Fact]
    public void The_tint_and_the_canvas_group_opacity_multiply_every_colour()
    {
        var group = new GameObject("Group", _canvas);
        group.Rect.Stretch();
        var canvasGroup = group.AddComponent<CanvasGroup>();
        canvasGroup.Alpha = 0.5f;
        var view = View(new Vector2(200, 200), parent: group);
        view.Color = new Color(0.5f, 1, 1, 0.5f);

        _host.Frame();
        var c = Runtime.UI.DrawList.Vertices[0].Color;
        // Alpha is fill 1 × tint 0.5 × group 0.5. Red is 1 × 0.5 and green 0.5 × 1: the group's
        // opacity leaves the colour channels alone, otherwise red would be 0.25.
        Assert.Equal(0.25f, c.A, 0.001f);
        Assert.Equal(0.5f, c.R, 0.001f);
        Assert.Equal(0.5f, c.G, 0.001f);

        canvasGroup.Alpha = 0;
        _host.Frame();
        // A fully transparent group must produce no vertices at all, not vertices with alpha 0.
        Assert.Equal(0, Runtime.UI.DrawList.VertexCount);
    }

    [Theory]
    [InlineData(1f, 1f, false, 1.0)]
    [InlineData(2f, 1f, false, 2.0)]
    [InlineData(1f, 0.5f, false, 0.5)]
    [InlineData(1f, 0f, false, 0.0)]
    [InlineData(1f, 1f, true, 0.0)]
    public void The_animation_advances_with_game_time_times_the_view_speed(float viewScale, float gameScale, bool freeze, double seconds)
    {
        var view = View(new Vector2(200, 200));
        view.TimeScale = viewScale;
        view.Freeze = freeze;
        Time.TimeScale = gameScale;
        var entry = view.AnimationState!.SetAnimation(0, "rise", loop: true)!;

        // Sixty frames make one second of game time at scale 1, so the expected track time is 1 ×
        // viewScale × gameScale, or 0 when frozen.
        _host.Frame(60);

        Assert.Equal(seconds, entry.TrackTime, 3);
        // The drawn pose is the animation's pose at that time.
        Assert.Equal((float)seconds, view.Skeleton!.FindBone("body")!.WorldY, 3);
    }

    [Fact]
    public void A_refused_speed_keeps_the_last_one_and_says_so()
    {
        using var log = new LogCapture();
        var view = View(new Vector2(200, 200));
        view.TimeScale = 0.5f;

        view.TimeScale = -1;
        view.TimeScale = float.NaN;

        Assert.Equal(0.5f, view.TimeScale);
        // Each refused value logs its own error: one for -1 and one for NaN.
        Assert.Equal(2, log.Sink.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("time scale", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_animation_set_during_the_frame_is_posed_before_drawing()
    {
        var view = View(new Vector2(200, 200));
        _host.Frame();
        float before = DrawnBounds().Max.Y - DrawnBounds().Min.Y;

        // The time is set directly and the pose is not applied here, so the new shape can appear
        // only if the frame applies the animation before it draws. The height grows from 200
        // pixels to about 200 × √2 = 283, well above the limit of 240.
        view.AnimationState!.SetAnimation(0, "wave", loop: false)!.TrackTime = 0.5; // 45°: the box's diagonal is wider
        _host.Frame();

        Assert.True(DrawnBounds().Max.Y - DrawnBounds().Min.Y > before * 1.2f);
    }

    [Fact]
    public void Initialising_again_drops_the_old_pose_and_animations()
    {
        var view = View(new Vector2(200, 200));
        view.AnimationState!.SetAnimation(0, "rise", loop: true);
        _host.Frame(30);
        var oldState = view.AnimationState;

        view.Initialize(overwrite: false);
        Assert.Same(oldState, view.AnimationState); // same asset, nothing asked to be dropped

        view.Initialize(overwrite: true);
        Assert.NotSame(oldState, view.AnimationState);
        Assert.Null(view.AnimationState!.GetCurrent(0));
        // Thirty frames had lifted the body to 0.5. This is read without another frame, so
        // Initialize itself must leave the skeleton in its setup pose.
        Assert.Equal(0, view.Skeleton!.FindBone("body")!.WorldY, 4);

        var other = new SkeletonBuilder("other").Bone("root").Build();
        view.SkeletonData = other;
        view.Initialize(overwrite: false); // a different asset always makes a new skeleton
        Assert.Same(other, view.Skeleton!.Data);
    }

    [Fact]
    public void The_starting_animation_plays_from_the_first_frame()
    {
        var go = new GameObject("View", _canvas);
        var view = go.AddComponent<SkeletonGraphic>();
        view.StartingAnimation = "rise";
        view.SkeletonData = Box();

        _host.Frame(30); // never initialised by hand: the view does it itself

        Assert.Equal("rise", view.AnimationState!.GetCurrent(0)!.Animation.Name);
        // Thirty frames give exactly 0.5 s, so the first frame counts too; starting one frame late
        // would give 0.483.
        Assert.Equal(0.5, view.AnimationState.GetCurrent(0)!.TrackTime, 3);
    }

    [Fact]
    public void A_copy_of_a_view_animates_its_own_skeleton()
    {
        var template = View(new Vector2(200, 200));
        template.AnimationState!.SetAnimation(0, "rise", loop: true);

        var copy = Component.Instantiate(template, _canvas);
        _host.Frame(60);

        Assert.NotSame(template.Skeleton, copy.Skeleton);
        Assert.NotSame(template.AnimationState, copy.AnimationState);
        // If both views drove one shared state, it would advance twice per frame and stand at 2.0
        // after sixty frames.
        Assert.Equal(1.0, template.AnimationState.GetCurrent(0)!.TrackTime, 3);
    }
}
