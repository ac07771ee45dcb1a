/*
 * Checks how keyed values are interpolated between keys and how they combine with a skeleton's
 * setup values. The tests build a one-bone skeleton with known keys, apply the animation at a
 * chosen time straight from the data, without an animation state, and read the bone or slot.
 */
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Engine.Tests.Skeletal;

public class InterpolationTests
{
    /// <summary>
    /// The curve belongs to the key at 1 s and shapes the stretch up to the key at 3 s. Inside that
    /// stretch the result is 10 + 20 * curve((time - 1) / 2): at 1.5 s a linear curve gets 0.25 and
    /// gives 15.
    /// </summary>
    private static float RotationAt(Curve curve, float time)
    {
        var b = new SkeletonBuilder("t").Bone("root");
        b.Animation("a").Rotate("root").Key(1, 10, curve).Key(3, 30).Key(4, -10);
        var data = b.Build();
        var skeleton = new Skeleton(data);
        data.FindAnimation("a")!.Apply(skeleton, time);
        return skeleton.Bones[0].Rotation;
    }

    public static TheoryData<string, float, float> Cases => new()
    {
        // The CSS "ease" curve passes through (0.5, 0.8024034): a solver that uses t = x directly gives 0.5875.
        { "linear midpoint", 2f, 20f },
        { "linear quarter", 1.5f, 15f },
        { "before first key holds it", 0f, 10f },
        { "stepped holds until the next key", 2.98f, 10f },
        { "stepped lands on the next key", 3f, 30f },
        { "after last key holds it", 9f, -10f },
        { "bezier ease at half time", 2f, 10f + 20f * 0.8024034f },
        { "bezier start", 1f, 10f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_interpolate_along_their_curve(string name, float time, float expected)
    {
        // The start of the case name picks the curve, so renaming a case can change what it tests;
        // names with neither prefix run linear.
        var curve = name.StartsWith("stepped") ? Curve.Stepped
            : name.StartsWith("bezier") ? Curve.Bezier(0.25f, 0.1f, 0.25f, 1f)
            : Curve.Linear;
        Assert.Equal(expected, RotationAt(curve, time), 3);
    }

    [Fact]
    public void Bezier_is_monotonic_and_spans_zero_to_one()
    {
        var c = Curve.Bezier(0.9f, 0f, 0.1f, 1f); // steep in the middle: stresses the solver
        float prev = 0;
        for (int i = 0; i <= 100; i++)
        {
            float y = c.Evaluate(i / 100f);
            // The small allowance accepts rounding in the solver but not a real step back.
            Assert.True(y >= prev - 1e-5f, $"not monotonic at {i}");
            prev = y;
        }
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(1f, c.Evaluate(1f));
        // The control points are symmetric about the centre, so the curve has to pass through
        // (0.5, 0.5).
        Assert.Equal(0.5f, c.Evaluate(0.5f), 3);
    }

    [Fact]
    public void Translate_scale_and_color_share_one_curve_per_key()
    {
        var b = new SkeletonBuilder("t").Bone("root", x: 1, scaleX: 2).Slot("s", "root");
        var a = b.Animation("a");
        a.Translate("root").Key(0, 0, 0).Key(1, 4, -2);
        a.Scale("root").Key(0, 1, 1).Key(1, 3, 0);
        a.Color("s").Key(0, new(1, 1, 1, 1)).Key(1, new(0, 0.5f, 1, 0));
        var data = b.Build();
        var sk = new Skeleton(data);
        // Halfway, the keys give an offset of (2, -1), factors of (2, 0.5) and the mean of the two
        // colours. With the setup x of 1 and scaleX of 2 that makes x = 3 and scaleX = 4.
        data.FindAnimation("a")!.Apply(sk, 0.5f);
        var bone = sk.Bones[0];
        Assert.Equal((3f, -1f), (bone.X, bone.Y));           // offsets add to the setup position
        Assert.Equal((4f, 0.5f), (bone.ScaleX, bone.ScaleY)); // factors multiply the setup scale
        Assert.Equal(new Rendering.Color(0.5f, 0.75f, 1f, 0.5f), sk.Slots[0].Color);
    }
}
