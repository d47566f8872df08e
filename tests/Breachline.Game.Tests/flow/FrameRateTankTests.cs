using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.tank;
using Breachline.Platform.Input;

namespace Breachline.Game.Tests.flow;

/// <summary>
/// The tank at other frame lengths than 1/60 s drives, reloads and aims as it does at 60 frames a
/// second: each figure is measured at the row's rate and compared with a steady 60 Hz.
/// </summary>
public sealed class FrameRateTankTests
{
    private static readonly Lazy<float> SteadyRoute = new(() => RouteSeconds(new FrameClock()));

    /// <summary>Seconds from the order to drive to the arrival, over a route of three points.</summary>
    private static float RouteSeconds(FrameClock clock)
    {
        var s = new TankScene(clock: clock);
        s.StepSeconds(1f);
        var (points, look) = s.ThreePointRoute();
        double? arrivedAt = null;
        var start = s.Engine.Time.time;
        s.Movement.MoveToPoint(points, look, () => arrivedAt = s.Engine.Time.time);
        Assert.True(s.StepUntil(() => arrivedAt != null, 90f), $"no arrival at {clock}");
        Assert.Equal(0, s.Movement.StallRecoveries);
        return (float)(arrivedAt!.Value - start);
    }

    [Theory]
    [MemberData(nameof(FrameClock.Rates), MemberType = typeof(FrameClock))]
    public void Driving_a_steps_route_takes_as_long_at_any_frame_rate(float hz, float jitter)
    {
        var steady = SteadyRoute.Value;
        var got = RouteSeconds(new FrameClock(hz, jitter));
        Assert.InRange(got, steady * 0.95f, steady * 1.05f);
    }

    [Theory]
    [MemberData(nameof(FrameClock.Rates), MemberType = typeof(FrameClock))]
    public void The_reload_lasts_its_upgrade_time_at_any_frame_rate(float hz, float jitter)
    {
        var clock = new FrameClock(hz, jitter);
        var s = new TankScene(controls: true, clock: clock);
        s.Asset<SharedVariable<bool>>("assets/flow/binder/isPlaying").Value = true;
        s.Step(2);
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        var fire = s.Controls!.FireButton!;
        Assert.True(fire.Press());
        var start = s.Engine.Time.time;
        Assert.True(s.StepUntil(() => fire.CanFire, fire.ReloadTime + 1f));
        var length = s.Engine.Time.time - start;
        // The button frees on the first frame after the reload ran out.
        Assert.InRange(length, fire.ReloadTime, fire.ReloadTime + clock.Nominal * (1f + clock.Jitter) + 1e-4);
    }

    /// <summary>Degrees the third-person view turns in a second of a held arrow key, or of a finger
    /// dragging across the screen at a steady speed.</summary>
    private static float Turned(FrameClock clock, bool finger)
    {
        var s = new TankScene(controls: true, clock: clock);
        s.Asset<SharedVariable<bool>>("assets/flow/binder/isPlaying").Value = true;
        s.Step(2);
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        var view = s.Tank.GetComponentInChildren<ThirdPersonCameraController>(true)!;
        var from = view.Angles.Y;
        if (finger)
        {
            var x = 200f;
            s.Input.BeforeFeed = input =>
            {
                x += 1500f * s.Engine.Time.unscaledDeltaTime;
                input.Touch(1, new Vector2(x, 360f));
            };
        }
        else s.Input.Hold(Key.Right);
        s.StepSeconds(1f);
        return view.Angles.Y - from;
    }

    private static readonly Lazy<(float key, float finger)> SteadyTurn = new(() => (Turned(new FrameClock(), false), Turned(new FrameClock(), true)));

    [Theory]
    [MemberData(nameof(FrameClock.Rates), MemberType = typeof(FrameClock))]
    public void A_held_key_or_a_steady_drag_turns_the_view_as_far_at_any_frame_rate(float hz, float jitter)
    {
        var steady = SteadyTurn.Value;
        Assert.True(steady.key > 5f && steady.finger > 5f, $"at 60 Hz the view turned only {steady}");
        var key = Turned(new FrameClock(hz, jitter), false);
        var finger = Turned(new FrameClock(hz, jitter), true);
        // A frame at either end of the second: a tenth either way at the slowest rate.
        Assert.InRange(key, steady.key * 0.9f, steady.key * 1.1f);
        Assert.InRange(finger, steady.finger * 0.9f, steady.finger * 1.1f);
    }
}
