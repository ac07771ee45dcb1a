/*
 * Measures the per-frame cost of skeletal animation, with and without building the draw list, on a
 * character made in code so that no asset files are read. Setup must run first: it builds one
 * shared skeleton data object, gives each character its own skeleton and animation state, and runs
 * some frames as warm-up. Both benchmarks then walk that same stage and advance its states, so
 * successive calls measure successive moments of the looping dances. The difference between the
 * two results is roughly the cost of drawing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Benchmarks.Skeletal;

/// <summary>
/// One stage frame of seven dancing characters: animation update, pose, world transforms and draw-list building.
/// Each character has 15 bones with rotate, translate and scale timelines (bezier keys on every beat) and 25 slots
/// of outlined, shaded vector shapes, a little heavier than the content made for the game.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const int Characters = 7;
    /// <summary>
    /// A fixed step instead of measured time, so the poses depend on the number of calls and not on
    /// the speed of the machine.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly DrawList _list = new();
    private readonly SkeletonRenderer _renderer = new();
    private (Skeleton Skeleton, AnimationState State, Matrix3x2 ToPixels)[] _stage = [];

    /// <summary>
    /// Taken from the last warm-up frame in Setup, so it is zero until Setup has run and is a
    /// sample, not a maximum.
    /// </summary>
    public int VerticesPerFrame { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var data = BuildCharacter();
        _stage = new (Skeleton, AnimationState, Matrix3x2)[Characters];
        for (int i = 0; i < Characters; i++)
        {
            var state = new AnimationState(data);
            // Even indices play Sound_1 and odd ones Sound_2, so the seven characters split four
            // to three.
            state.SetAnimation(0, i % 2 == 0 ? "Sound_1" : "Sound_2", loop: true);
            state.Update(i * 0.37f); // characters out of phase, as on a real stage
            _stage[i] = (new Skeleton(data), state, SkeletonRenderer.SkeletonToPixels(new(240 + i * 240, 900), 108));
        }
        // These frames also move every state on by 30/60 = 0.5 s, on top of its own offset.
        for (int i = 0; i < 30; i++) StageFrame(); // the draw list reaches its steady size
        VerticesPerFrame = _list.VertexCount;
    }

    [Benchmark(Description = "7 characters: update + apply + world + draw list")]
    public int StageFrame()
    {
        // Without this the list would keep the vertices of earlier calls, and both the count and
        // the work would grow from call to call.
        _list.Clear();
        foreach (var (sk, state, toPixels) in _stage)
        {
            // The order matters: the time moves first, Apply poses the bones at that time, and the
            // world transforms are computed from that pose before anything reads them.
            state.Update(Frame);
            state.Apply(sk);
            sk.UpdateWorldTransform();
            _renderer.Draw(sk, _list, toPixels, Color.White);
        }
        return _list.VertexCount;
    }

    [Benchmark(Description = "7 characters: update + apply + world only")]
    public float AnimateOnly()
    {
        float sum = 0;
        foreach (var (sk, state, _) in _stage)
        {
            state.Update(Frame);
            state.Apply(sk);
            sk.UpdateWorldTransform();
            // Reading a world position from each skeleton gives the benchmark a result to return,
            // so the work can't be discarded as unused.
            sum += sk.Bones[^1].WorldX;
        }
        return sum;
    }

    internal static SkeletonData BuildCharacter()
    {
        var ink = Color.FromHex("#1D3557");
        var body = new ShapeStyle(Color.FromHex("#FF8FAB"), ink, 0.06f, Color.FromHex("#F26D8F"),
            new ShadeStyle(Color.FromHex("#D9577A"), new(-0.06f, 0.06f), 0.88f));
        var limb = new ShapeStyle(Color.FromHex("#FF8FAB"), ink, 0.045f);
        var white = new ShapeStyle(Color.White, ink, 0.04f);

        var b = new SkeletonBuilder("bench").Bone("root");
        b.Bone("hips", "root", y: 0.8f).Bone("torso", "hips", y: 0.5f).Bone("head", "torso", y: 0.8f)
         .Bone("eye_l", "head", x: -0.3f, y: 0.2f).Bone("eye_r", "head", x: 0.3f, y: 0.2f).Bone("mouth", "head", y: -0.25f);
        foreach (var side in new[] { "l", "r" })
        {
            float s = side == "l" ? -1 : 1;
            // The left arm mirrors the right one: x changes sign through s, and -20 degrees
            // becomes 180 + 20 = 200.
            b.Bone($"arm_{side}", "torso", x: 0.6f * s, y: 0.2f, rotation: side == "l" ? 200 : -20, length: 0.4f)
             .Bone($"forearm_{side}", $"arm_{side}", x: 0.4f, length: 0.35f)
             .Bone($"leg_{side}", "hips", x: 0.3f * s, rotation: -90, length: 0.4f);
        }
        b.Bone("hat", "head", y: 0.7f).Bone("tail", "hips", x: 0.5f, y: -0.2f, rotation: -30, length: 0.3f); // 15 bones

        // Runs attach at once with the slot's own name, so in the calls below n is both the slot
        // and its attachment.
        void Slot(string name, string bone, Action<string> attach) { b.Slot(name, bone, name); attach(name); }
        Slot("shadow", "root", n => b.Ellipse(n, n, ShapeStyle.Filled(new Color(0, 0, 0, 0.25f)), 0.9f, 0.14f));
        foreach (var side in new[] { "l", "r" })
        {
            Slot($"leg_{side}", $"leg_{side}", n => b.RoundRect(n, n, limb, 0.45f, 0.2f, 0.1f, x: 0.2f));
            Slot($"foot_{side}", $"leg_{side}", n => b.Ellipse(n, n, limb, 0.22f, 0.12f, 20, x: 0.42f));
            Slot($"arm_{side}", $"arm_{side}", n => b.RoundRect(n, n, limb, 0.45f, 0.18f, 0.09f, x: 0.2f));
            Slot($"forearm_{side}", $"forearm_{side}", n => b.RoundRect(n, n, limb, 0.4f, 0.16f, 0.08f, x: 0.18f));
            Slot($"hand_{side}", $"forearm_{side}", n => b.Circle(n, n, white, 0.12f, 20, x: 0.38f));
        }
        Slot("hips", "hips", n => b.Ellipse(n, n, body, 0.55f, 0.4f));
        Slot("torso", "torso", n => b.Path(n, n, body, "M 0 0.6 C 0.5 0.6 0.7 0.2 0.6 -0.2 C 0.5 -0.5 -0.5 -0.5 -0.6 -0.2 C -0.7 0.2 -0.5 0.6 0 0.6 Z"));
        Slot("head", "head", n => b.Ellipse(n, n, body, 0.75f, 0.65f, 40));
        foreach (var side in new[] { "l", "r" })
        {
            Slot($"blush_{side}", "head", n => b.Ellipse(n, n, ShapeStyle.Filled(new Color(1, 0.5f, 0.6f, 0.5f)), 0.12f, 0.07f, 16, x: side == "l" ? -0.45f : 0.45f, y: -0.1f));
            Slot($"eye_{side}", $"eye_{side}", n => b.Ellipse(n, n, white, 0.16f, 0.2f, 24));
            Slot($"pupil_{side}", $"eye_{side}", n => b.Circle(n, n, ShapeStyle.Filled(ink), 0.08f, 16));
            Slot($"brow_{side}", $"eye_{side}", n => b.Path(n, n, ShapeStyle.Stroke(ink, 0.04f), "M -0.14 0.28 Q 0 0.36 0.14 0.28"));
        }
        Slot("mouth", "mouth", n => b.Path(n, n, new ShapeStyle(Color.FromHex("#8C2142"), ink, 0.04f), "M -0.2 0.05 Q 0 -0.35 0.2 0.05 Z"));
        // A second attachment for the existing mouth slot, so the slot count stays the same; the
        // mouth timeline below switches to it by name.
        b.Path("mouth", "smile", ShapeStyle.Stroke(ink, 0.05f), "M -0.2 0.05 Q 0 -0.15 0.2 0.05");
        Slot("hat", "hat", n => b.RoundRect(n, n, body, 0.6f, 0.3f, 0.12f));
        Slot("star", "tail", n => b.Path(n, n, white, "M 0 0.5 L 0.12 0.25 L 0.4 0.22 L 0.18 0.05 L 0.25 -0.2 L 0 -0.06 L -0.25 -0.2 L -0.18 0.05 L -0.4 0.22 L -0.12 0.25 Z", x: 0.3f)); // 25 slots

        var ease = Curve.Bezier(0.42f, 0, 0.58f, 1);
        const float beat = 0.6f;
        foreach (var (name, swing) in new[] { ("Sound_1", 1f), ("Sound_2", -1.5f) })
        {
            var a = b.Animation(name, 8 * beat);
            int k = 0;
            // These names must match the bones built above, and their order sets k and with it the
            // swing: root turns by 5, tail by 5 + 14 = 19, before the animation's factor.
            foreach (var bone in new[] { "root", "hips", "torso", "head", "eye_l", "eye_r", "mouth", "arm_l", "forearm_l", "leg_l", "arm_r", "forearm_r", "leg_r", "hat", "tail" })
            {
                var rot = a.Rotate(bone);
                var tr = a.Translate(bone);
                var sc = a.Scale(bone);
                // Nine keys for eight beats: the last, at 4.8 s, has the same even-beat values as
                // the first, so the loop closes without a jump.
                for (int i = 0; i <= 8; i++)
                {
                    float t = i * beat, up = i % 2 == 0 ? 1 : -1;
                    rot.Key(t, swing * up * (5 + k), ease);
                    tr.Key(t, 0, i % 2 == 0 ? 0 : 0.05f, ease);
                    // Width and height change in opposite directions: 1.03 by 0.97 on even beats,
                    // 0.97 by 1.03 on odd ones.
                    sc.Key(t, 1 + 0.03f * up, 1 - 0.03f * up, ease);
                }
                k++;
            }
            var mouth = a.Attachment("mouth");
            // Each beat starts with the open mouth and turns to the smile 0.25 s later, for
            // example at 0.6 and 0.85 s, which keeps the keys in ascending time.
            for (int i = 0; i < 8; i++) mouth.Key(i * beat, "mouth").Key(i * beat + 0.25f, "smile");
        }
        return b.Build();
    }
}
