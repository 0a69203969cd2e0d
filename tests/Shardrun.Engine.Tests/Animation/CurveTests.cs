/*
 * Samples AnimationCurve and MinMaxCurve at chosen times and compares the table rows to three
 * decimals. A row names its curve by a string, which Make or the switch in the min-max test turns
 * into an object before Evaluate is called. Curves need no running engine, so the class has no
 * fixture.
 */
namespace Shardrun.Engine.Tests.Animations;

public class CurveTests
{
    /// <summary>
    /// Outside its keys a curve holds the end value unless a wrap mode is set. Ease follows 3t² -
    /// 2t³: at 0.1 that is 0.03 - 0.002 = 0.028. Loop takes -0.25 to 0.75, and ping-pong runs back
    /// after 1, so 1.25 reads as 0.75.
    /// </summary>
    public static TheoryData<string, float, float> Table => new()
    {
        // Linear 0..2 from 0 to 10
        { "linear", -1f, 0f },
        { "linear", 0f, 0f },
        { "linear", 0.5f, 2.5f },
        { "linear", 1f, 5f },
        { "linear", 2f, 10f },
        { "linear", 3f, 10f },
        // Ease in-out 0..1 from 0 to 1: flat ends, half at the middle
        { "ease", 0.5f, 0.5f },
        { "ease", 0.1f, 0.028f },
        { "ease", 0.9f, 0.972f },
        // Constant
        { "constant", 0.3f, 4f },
        { "constant", 9f, 4f },
        // Loop wrap of linear 0..1 from 0 to 1
        { "loop", 1.25f, 0.25f },
        { "loop", -0.25f, 0.75f },
        // Ping-pong wrap
        { "pingpong", 1.25f, 0.75f },
        { "pingpong", 2.5f, 0.5f },
        // A stepped key (infinite tangent) holds its value
        { "step", 0.99f, 0f },
        { "step", 1f, 1f },
    };

    /// <summary>
    /// Wrap modes are set on a new curve built from the linear keys. An unknown kind throws, so a
    /// mistyped row fails.
    /// </summary>
    private static AnimationCurve Make(string kind) => kind switch
    {
        "linear" => AnimationCurve.Linear(0f, 0f, 2f, 10f),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "constant" => AnimationCurve.Constant(0f, 1f, 4f),
        "loop" => new AnimationCurve(AnimationCurve.Linear(0f, 0f, 1f, 1f).keys) { preWrapMode = WrapMode.Loop, postWrapMode = WrapMode.Loop },
        "pingpong" => new AnimationCurve(AnimationCurve.Linear(0f, 0f, 1f, 1f).keys) { postWrapMode = WrapMode.PingPong },
        "step" => new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 1f, float.PositiveInfinity, 0f), new Keyframe(2f, 1f)),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Evaluates(string kind, float time, float expected)
        => Assert.Equal(expected, Make(kind).Evaluate(time), 3);

    [Fact]
    public void Keys_are_sorted_and_added_keys_keep_the_curve_through_them()
    {
        // The keys are given in reverse order on purpose; index 0 must still be the earliest.
        var c = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        Assert.Equal(0f, c[0].time);
        Assert.Equal(2, c.AddKey(2f, 0f));
        // AddKey returns the new key's index, or -1 when a key already has that time. The old key
        // stays, as the value 0 at time 2 shows below.
        Assert.Equal(-1, c.AddKey(2f, 5f));
        Assert.Equal(10f, c.Evaluate(1f), 3);
        Assert.Equal(0f, c.Evaluate(2f), 3);
        // An empty curve gives 0, and a single key gives its value at any time, even before the
        // key.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(5f, 7f)).Evaluate(-3f));
    }

    /// <summary>
    /// The lerp picks a point between the two bounds: -1 and 2 at 0.5 give 0.5. It makes no
    /// difference for a single constant.
    /// </summary>
    public static TheoryData<string, float, float, float> MinMaxTable => new()
    {
        { "constant", 0.5f, 0f, 3f },
        { "constant", 0.5f, 1f, 3f },
        { "twoConstants", 0.5f, 0f, -1f },
        { "twoConstants", 0.5f, 1f, 2f },
        { "twoConstants", 0.5f, 0.5f, 0.5f },
        { "curve", 0.5f, 0f, 1f },      // 2 x linear(0..1 -> 0..1) at 0.5
        { "twoCurves", 0.5f, 0f, 0f },   // lower bound: constant 0
        { "twoCurves", 0.5f, 1f, 1.5f }, // upper bound: 3 x 0.5, times multiplier 1
        { "twoCurves", 1f, 0.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(MinMaxTable))]
    public void Min_max_curve_modes(string mode, float time, float lerp, float expected)
    {
        // A plain float converts to a constant curve. In the curve forms the first argument
        // multiplies the result, so 2 * 0.5 gives 1.
        MinMaxCurve c = mode switch
        {
            "constant" => 3f,
            "twoConstants" => new MinMaxCurve(-1f, 2f),
            "curve" => new MinMaxCurve(2f, AnimationCurve.Linear(0f, 0f, 1f, 1f)),
            "twoCurves" => new MinMaxCurve(1f, AnimationCurve.Constant(0f, 1f, 0f), AnimationCurve.Linear(0f, 0f, 1f, 3f)),
            _ => throw new ArgumentException(mode),
        };
        Assert.Equal(expected, c.Evaluate(time, lerp), 3);
    }
}
