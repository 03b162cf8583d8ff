/*
 * Pins down how a curve turns a time into a value: the three interpolation modes, clamping at both
 * ends, the unit of tangents and the ordering of keys. Curves are built directly from keys and
 * evaluated on their own, with no clip or world involved.
 */
using Kelvora.Engine.Animation;

namespace Kelvora.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// The segments differ in length and direction, 2 s rising by 10 and 1 s falling by 20, so
    /// progress must be measured within each segment. Linear at 3.5 is halfway down the second one:
    /// 10.
    /// </summary>
    private static AnimationCurve ThreeKeys(CurveInterpolation mode) => new(
        new Keyframe(1f, 10f, Interpolation: mode),
        new Keyframe(3f, 20f, Interpolation: mode),
        new Keyframe(4f, 0f, Interpolation: mode));

    [Theory]
    // Clamped before the first key and after the last one.
    [InlineData(CurveInterpolation.Linear, -5f, 10f)]
    [InlineData(CurveInterpolation.Linear, 9f, 0f)]
    [InlineData(CurveInterpolation.Linear, 2f, 15f)]
    [InlineData(CurveInterpolation.Linear, 3.5f, 10f)]
    [InlineData(CurveInterpolation.Constant, 2.99f, 10f)]
    [InlineData(CurveInterpolation.Constant, 3f, 20f)]
    [InlineData(CurveInterpolation.Constant, 3.9f, 20f)]
    [InlineData(CurveInterpolation.Constant, 4f, 0f)]
    // Flat tangents: a Hermite ease, so 1/4 of the way gives 0.15625 of the rise.
    [InlineData(CurveInterpolation.Smooth, 1.5f, 11.5625f)]
    [InlineData(CurveInterpolation.Smooth, 2f, 15f)]
    [InlineData(CurveInterpolation.Smooth, 0f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 5f, 0f)]
    public void Evaluates_each_interpolation_and_clamps_outside_the_keys(CurveInterpolation mode, float time, float expected) =>
        Assert.Equal(expected, ThreeKeys(mode).Evaluate(time), 4);

    [Fact]
    public void Smooth_tangents_are_slopes_per_second()
    {
        // Both tangents equal the chord's slope over a 2 s segment: the Hermite curve is that straight line.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, OutTangent: 2f), new Keyframe(2f, 4f, InTangent: 2f));
        // A quarter of the way along, the tangents must be scaled by the 2 s length to give 1;
        // unscaled they would give 0.8125.
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(3f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_key_at_the_same_time_replaces_the_old_one()
    {
        var curve = new AnimationCurve();
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, curve.Evaluate(1f));
        curve.AddKey(2f, 5f);
        curve.AddKey(0.5f, 1f);
        curve.AddKey(2f, 7f);
        Assert.Equal([0.5f, 2f], curve.Keys.Select(k => k.Time));
        // Time 3 is past the last key, so this reads that key's value, which must be the
        // replacement and not 5.
        Assert.Equal(7f, curve.Evaluate(3f));
        // Length runs from the first key to the last, 2 - 0.5, whereas EndTime is the last key's
        // own time.
        Assert.Equal(1.5f, curve.Length);
        Assert.Equal(2f, curve.EndTime);
    }
}
