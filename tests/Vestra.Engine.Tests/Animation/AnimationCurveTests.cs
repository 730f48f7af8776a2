/*
 * Pins how an animation curve evaluates between, at and outside its keys, and which keys its
 * constructor refuses.
 */
using Vestra.Engine.Animation;

namespace Vestra.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)] // before the first key: held
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 1f)]
    [InlineData(3f, 0f)] // after the last key: held
    public void Straight_keys_interpolate_between_keys_and_hold_outside_them(float time, float expected)
    {
        var curve = AnimationCurve.FromLinearPoints([(0f, 0f), (1f, 2f), (2f, 0f)]);

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Tangents_shape_the_segment_and_an_infinite_slope_steps()
    {
        // Keys given only a time and a value have flat tangents, so the curve lags behind the
        // straight line at a quarter of the way and meets it halfway.
        var eased = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // The infinite slope holds 5 right up to time 1, where the second key's 9 takes over.
        var stepped = new AnimationCurve(new Keyframe(0f, 5f, 0f, float.PositiveInfinity), new Keyframe(1f, 9f));

        Assert.Equal(0.5f, eased.Evaluate(0.5f), 4);
        Assert.True(eased.Evaluate(0.25f) < 0.25f, "flat tangents ease in");
        Assert.Equal(5f, stepped.Evaluate(0.99f));
        Assert.Equal(9f, stepped.Evaluate(1f));
    }

    [Fact]
    public void Keys_out_of_order_or_not_finite_are_refused_with_the_key_named()
    {
        // Two keys at the same time count as out of order, and the message names the second by its
        // zero-based index.
        var unordered = Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1f, 0f), new Keyframe(1f, 1f)));
        var nan = Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0f, float.NaN)));

        Assert.Contains("Key 1", unordered.Message, StringComparison.Ordinal);
        Assert.Contains("Key 0", nan.Message, StringComparison.Ordinal);
    }
}
