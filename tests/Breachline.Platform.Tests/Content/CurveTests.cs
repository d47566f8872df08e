/*
 * Checks curve evaluation through the content loader: a table of curve JSON is wrapped in a
 * CurveAsset, loaded as a one-file catalog, attached to a fresh test engine, and the resulting
 * curve is sampled and compared to four decimals.
 */
using Breachline.Platform.Content;

namespace Breachline.Platform.Tests.Content;

public class CurveTests
{
    /// <summary>
    /// Times outside the keys hold the end value unless a wrap is set, so 1.25 loops to 0.25 and
    /// ping-pongs to 0.75. With slope 2 leaving the first key, cubic interpolation at 0.5 gives
    /// 0.125 * 2 + 0.5 = 0.75.
    /// </summary>
    public static TheoryData<string, float, float> Samples => new()
    {
        // curve data, time, expected value
        { "{'preset': 'linear', 'from': 2, 'to': 4, 'duration': 2}", 1f, 3f },
        { "{'preset': 'linear', 'from': 2, 'to': 4, 'duration': 2}", 5f, 4f },
        { "{'preset': 'linear', 'from': 2, 'to': 4, 'duration': 2}", -1f, 2f },
        { "{'preset': 'easeInOut'}", 0.5f, 0.5f },
        { "{'preset': 'easeInOut'}", 0.25f, 0.15625f },
        { "{'preset': 'easeIn'}", 0.5f, 0.25f },
        { "{'preset': 'easeOut'}", 0.5f, 0.75f },
        { "{'preset': 'constant', 'value': 3}", 10f, 3f },
        { "{'preset': 'linear', 'wrap': 'Loop'}", 1.25f, 0.25f },
        { "{'preset': 'linear', 'wrap': 'PingPong'}", 1.25f, 0.75f },
        { "{'keys': [[0, 0], [1, 10], [2, 0]]}", 1f, 10f },
        { "{'keys': [[0, 0, 0, 2], [1, 1, 0, 0]]}", 0.5f, 0.75f },
        { "{'keys': [{'time': 0, 'value': 5}]}", 3f, 5f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Configured_curves_evaluate(string curve, float time, float expected)
    {
        var c = ContentFixture.Load(("assets/c.json", "{'type': 'CurveAsset', 'fields': {'curve': " + curve + "}}"));
        var t = new TestEngine();
        var shape = c.AttachTo(t.Engine).Get<CurveAsset>("assets/c").curve;
        Assert.Equal(expected, shape.Evaluate(time), 4);
    }
}
