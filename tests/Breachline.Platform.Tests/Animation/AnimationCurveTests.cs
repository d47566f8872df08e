using Breachline.Platform.Animation;

namespace Breachline.Platform.Tests.Animation;

public sealed class AnimationCurveTests
{
    // interpolation, time, expected value for keys (0, 0) and (2, 10)
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.5f, 2.5f)]
    [InlineData(KeyInterpolation.Step, 1.99f, 0f)]
    [InlineData(KeyInterpolation.Smooth, 1f, 5f)]     // flat end tangents: symmetric S
    [InlineData(KeyInterpolation.Smooth, 0.5f, 1.5625f)] // slow start
    [InlineData(KeyInterpolation.Linear, -3f, 0f)]    // before the first key
    [InlineData(KeyInterpolation.Linear, 9f, 10f)]    // after the last key
    public void Keys_interpolate_by_their_mode(KeyInterpolation mode, float time, float expected)
    {
        var c = new AnimationCurve();
        c.AddKey(2f, 10f, mode);
        c.AddKey(0f, 0f, mode);
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Explicit_tangents_shape_a_smooth_segment()
    {
        // Slope 10/s at both ends of a 0→10 ramp over 1 s makes the Hermite a straight line.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, 10f));
        Assert.Equal(2.5f, c.Evaluate(0.25f), 4);
        Assert.Equal(7.5f, c.Evaluate(0.75f), 4);
    }

    [Fact]
    public void Inner_auto_key_gets_the_slope_of_its_neighbours()
    {
        var c = new AnimationCurve();
        c.AddKey(0f, 0f);
        c.AddKey(1f, 1f);
        c.AddKey(2f, 2f);
        Assert.Equal(1f, c[1].inTangent, 5);
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.InRange(c.Evaluate(1.5f), 1.5f, 1.7f);
    }

    // wrap, play time, expected sample time for a 2 s clip
    [Theory]
    [InlineData(WrapMode.Loop, 5f, 1f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 3f, 1f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    [InlineData(WrapMode.Clamp, 7f, 2f)]
    [InlineData(WrapMode.Once, 7f, 2f)]
    [InlineData(WrapMode.Once, -1f, 0f)]
    public void Wrap_modes_map_play_time_to_clip_time(WrapMode wrap, float time, float expected)
    {
        var clip = new AnimationClip("c", wrap).AddPositionKey("", 0f, default).AddPositionKey("", 2f, default);
        Assert.Equal(expected, clip.WrapTime(time), 4);
    }

    [Fact]
    public void Non_finite_keys_are_refused()
    {
        var c = new AnimationCurve();
        Assert.Throws<ArgumentException>(() => c.AddKey(float.NaN, 1f));
        Assert.Throws<ArgumentException>(() => c.AddKey(1f, float.PositiveInfinity));
    }
}
