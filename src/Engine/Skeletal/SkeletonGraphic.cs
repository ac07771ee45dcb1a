using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// A skeleton drawn as a UI element. It fits the figure into its rectangle (keeping its aspect, feet on the
/// rectangle's bottom edge), advances its animation with game time and draws with the tint and the canvas-group
/// opacity. Assign <see cref="SkeletonData"/>, then <see cref="Initialize"/>; a view that is never initialised by
/// hand initialises itself on its first frame.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    // The pose lives in one object that remembers its view: a copied template shares the reference field by field,
    // and the copy must not animate the template's skeleton.
    private sealed class Pose(SkeletonGraphic owner, Skeleton skeleton, AnimationState state, Vector4 bounds)
    {
        public readonly SkeletonGraphic Owner = owner;
        public readonly Skeleton Skeleton = skeleton;
        public readonly AnimationState State = state;
        /// <summary>Setup-pose bounds in skeleton space: min x, min y, max x, max y.</summary>
        public readonly Vector4 Bounds = bounds;
    }

    private SkeletonData? _data;
    private Pose? _pose;
    private float _timeScale = 1f;
    private ISkeletonTextureResolver? _textures;
    private SkeletonRenderer _renderer = new();

    /// <summary>The skeleton asset; takes effect at the next <see cref="Initialize"/>.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set => _data = value;
    }

    /// <summary>Animation set on track 0 when the view initialises, or null to show the setup pose.</summary>
    public string? StartingAnimation;
    public bool StartingLoop = true;

    /// <summary>While set the animation stands still (the pose is still drawn).</summary>
    public bool Freeze;

    /// <summary>
    /// The part of skeleton space fitted into the rectangle (x, y of the bottom-left corner, width, height), or
    /// null to use the setup pose's bounds. Giving every character of a row the same box keeps their sizes true.
    /// </summary>
    public Vector4? ReferenceBox;

    /// <summary>Play speed of this view on top of game time (1 normal, 0 stopped). Negative or non-finite values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Log.Error($"Skeleton view '{Name}': time scale {value} refused, keeping {_timeScale}");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>Where picture attachments find their textures; null draws vector shapes only.</summary>
    public ISkeletonTextureResolver? Textures
    {
        get => _textures;
        set { _textures = value; _renderer = new SkeletonRenderer(value); }
    }

    public Skeleton? Skeleton => OwnPose()?.Skeleton;
    public AnimationState? AnimationState => OwnPose()?.State;
    public bool IsValid => OwnPose() != null;

    /// <summary>
    /// Makes a new skeleton and animation state for <see cref="SkeletonData"/>, dropping the old ones. Without
    /// <paramref name="overwrite"/> a view already showing the same asset keeps its pose and animations.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        var pose = OwnPose();
        if (!overwrite && pose != null && pose.Skeleton.Data == _data) return;
        _pose = null;
        if (_data == null) return;
        var skeleton = new Skeleton(_data);
        var state = new AnimationState(_data);
        _pose = new Pose(this, skeleton, state, SetupBounds(skeleton));
        if (StartingAnimation != null) state.SetAnimation(0, StartingAnimation, StartingLoop);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>Skeleton space to the view's local canvas space for the current rectangle.</summary>
    public Matrix3x2 SkeletonToLocal()
    {
        var pose = OwnPose();
        var (min, size) = gameObject.Rect.LocalRect;
        if (pose == null) return Matrix3x2.Identity;
        var box = ReferenceBox ?? new Vector4(pose.Bounds.X, pose.Bounds.Y, pose.Bounds.Z - pose.Bounds.X, pose.Bounds.W - pose.Bounds.Y);
        if (!(box.Z > 0) || !(box.W > 0)) return Matrix3x2.CreateTranslation(min.X + size.X / 2, min.Y);
        float scale = MathF.Min(size.X / box.Z, size.Y / box.W);
        // Centred across, standing on the bottom edge.
        float ox = min.X + size.X / 2 - (box.X + box.Z / 2) * scale;
        float oy = min.Y - box.Y * scale;
        return new Matrix3x2(scale, 0, 0, scale, ox, oy);
    }

    protected override void Awake()
    {
        if (_pose != null && _pose.Owner != this) Initialize(overwrite: true);
    }

    protected override void Update()
    {
        var pose = Prepared();
        if (pose == null || Freeze) return;
        pose.State.Update(Time.DeltaTime * _timeScale);
    }

    // Posed after routines and tweens, so an animation set anywhere this frame already shows.
    protected override void LateUpdate()
    {
        var pose = Prepared();
        if (pose == null) return;
        pose.State.Apply(pose.Skeleton);
        pose.Skeleton.UpdateWorldTransform();
    }

    public override void Populate(DrawList list, in DrawContext ctx)
    {
        var pose = Prepared();
        if (pose == null) return;
        var (_, size) = gameObject.Rect.LocalRect;
        float alpha = Color.A * ctx.Alpha;
        if (size.X <= 0 || size.Y <= 0 || alpha <= 0f) return;
        var toPixels = SkeletonToLocal() * ctx.LocalToScreen;
        _renderer.Draw(pose.Skeleton, list, toPixels, Color.WithAlpha(alpha));
    }

    private Pose? OwnPose() => _pose != null && _pose.Owner == this ? _pose : null;

    private Pose? Prepared()
    {
        if (OwnPose() == null && _data != null) Initialize(overwrite: true);
        return _pose;
    }

    private static Vector4 SetupBounds(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        skeleton.UpdateWorldTransform();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Add(Bone bone, Vector2 p)
        {
            var w = bone.LocalToWorld(p);
            x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
        }
        foreach (var slot in skeleton.Slots)
        {
            switch (slot.Attachment)
            {
                case ShapeAttachment shape:
                    foreach (var p in shape.Positions) Add(slot.Bone, p);
                    break;
                case PictureAttachment picture:
                    foreach (var p in picture.Corners) Add(slot.Bone, p);
                    break;
            }
        }
        return x0 <= x1 ? new Vector4(x0, y0, x1, y1) : Vector4.Zero;
    }
}
