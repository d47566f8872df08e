/*
 * Checks the small helpers for angles, cached waits, directions, alarms and the time scale, with
 * most cases at their edges. The angle cases call pure functions, while the alarm and time tests
 * make a bare engine, because those helpers read or change the clock of the engine that is
 * current.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests.flow;

public class HelperTests
{
    /// <summary>
    /// The angle is first brought to its signed form, then clamped: 350 becomes -10 and lies within
    /// the range, while 200 becomes -160 and stops at -30. NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(350f, -30f, 30f, -10f)]
    [InlineData(200f, -30f, 30f, -30f)]
    [InlineData(10f, -30f, 30f, 10f)]
    [InlineData(float.NaN, -30f, 30f, 0f)]
    public void ClampAngle(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, RotationHelper.ClampAngle(angle, min, max), 4);

    /// <summary>
    /// Negative angles come out positive, and two whole turns give 360, not 0. Infinity and NaN
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 360f)]
    [InlineData(730f, 10f)]
    [InlineData(1e30f, 120f)]  // huge but finite: it terminates, and whole turns come off exactly
    [InlineData(-1e30f, 240f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void NormalizeAngle(float angle, float expected) =>
        Assert.Equal(expected, RotationHelper.NormalizeAngle(angle), 4);

    [Fact]
    public void Waits_are_cached_by_exact_duration()
    {
        Assert.Same(RoutineHelper.WaitSeconds(0.25f), RoutineHelper.WaitSeconds(0.25f));
        Assert.NotSame(RoutineHelper.WaitSeconds(0.2f), RoutineHelper.WaitSeconds(0.2000001f));
    }

    [Fact]
    public void Target_direction_and_look_angle_handle_straight_lines_and_equal_points()
    {
        var engine = new Engine();
        var t = engine.CreateObject("t").Transform;
        // Only the sideways offset decides the sign: straight ahead and straight behind both give
        // 0, right gives 1 and left gives -1.
        Assert.Equal(0, TransformHelper.GetTargetDirection(t, new Vector3(0, 0, 5)));
        Assert.Equal(0, TransformHelper.GetTargetDirection(t, new Vector3(0, 0, -5)));
        Assert.Equal(1, TransformHelper.GetTargetDirection(t, new Vector3(3, 0, 1)));
        Assert.Equal(-1, TransformHelper.GetTargetDirection(t, new Vector3(-3, 0, 1)));
        Assert.Equal(0f, RotationHelper.LookAngleDifference(t, Vector3.One, Vector3.One));
        Assert.Equal(90f, RotationHelper.LookAngleDifference(t, Vector3.Zero, Vector3.UnitX), 3);
    }

    [Fact]
    public void A_paused_alarm_holds_its_percentage_and_fires_once_after_resuming()
    {
        var engine = new Engine();
        // Rounds to the nearest frame, since a product such as 1.4 * 60 may fall just under 84 in
        // floating point and a bare cast would then drop a frame.
        void Run(float seconds) { for (var i = 0; i < (int)MathF.Round(seconds * 60); i++) engine.Step(1f / 60f); }
        var alarm = new Alarm();
        using (engine.MakeCurrent()) alarm.Start(2f);
        Run(0.5f);
        using (engine.MakeCurrent())
        {
            alarm.Pause();
            Assert.Equal(0.25f, alarm.Percent, 3);
        }
        Run(10f);
        using (engine.MakeCurrent())
        {
            Assert.Equal(0.25f, alarm.Percent, 3);
            alarm.Resume();
        }
        // The 10 paused seconds do not count: 0.5 + 1.4 = 1.9 of 2 seconds have run here, and the
        // next 0.15 take it past the end.
        Run(1.4f);
        using (engine.MakeCurrent()) Assert.False(alarm.Check());
        Run(0.15f);
        using (engine.MakeCurrent())
        {
            Assert.True(alarm.Check());
            // The first successful check uses the alarm up, so asking again gives false.
            Assert.False(alarm.Check());
            var idle = new Alarm();
            Assert.Equal(1f, idle.Percent); // never started: a full time of 0 reads complete
        }
    }

    [Fact]
    public void A_pause_holds_time_against_other_requests_until_reset()
    {
        var engine = new Engine();
        using var scope = engine.MakeCurrent();
        var step = engine.Time.fixedDeltaTime;
        // While this scale is held, both the ordinary request and the second constant one are
        // ignored, and the fixed step keeps its value. Only after ResetTime does the same request
        // for 0.2 take effect.
        TimeManager.SetConstTimeScale(0f);
        TimeManager.SetTimeScale(0.2f, step * 0.5f); // bullet time asking during the pause
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.Equal(step, engine.Time.fixedDeltaTime);
        TimeManager.SetConstTimeScale(0.5f);
        Assert.Equal(0f, engine.Time.timeScale);
        TimeManager.ResetTime();
        Assert.Equal(1f, engine.Time.timeScale);
        TimeManager.SetTimeScale(0.2f, step * 0.5f);
        Assert.Equal(0.2f, engine.Time.timeScale);
        TimeManager.ResetTime();
        Assert.Equal(step, engine.Time.fixedDeltaTime);
    }
}
