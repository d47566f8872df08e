/*
 * Checks the tank's state machine alone, then its effect on the engine, pedals and wheel torque in
 * a stepped TankScene. Tests set the inputs on the controller, change state through the machine
 * and step frames before reading results, since the start-up delay runs on stepped time.
 */
using Breachline.Game.tank;

namespace Breachline.Game.Tests.tank;

public sealed class TankStateTests
{
    [Fact]
    public void ChangeState_notifies_in_order_only_on_a_real_change_and_allows_nested_changes()
    {
        var m = new TankStateMachine();
        var seen = new List<string>();
        m.OnStateChange += s => seen.Add($"a:{s}");
        m.OnStateChange += s =>
        {
            seen.Add($"b:{s}");
            if (s == TankStateMachine.States.FirstPerson) m.ChangeState(TankStateMachine.States.ThirdPerson);
        };
        // A new machine is already in Idle, so this call is no change and nobody is notified.
        m.ChangeState(TankStateMachine.States.Idle);
        Assert.Empty(seen);
        m.ChangeState(TankStateMachine.States.Move);
        m.ChangeState(TankStateMachine.States.Move);
        m.ChangeState(TankStateMachine.States.FirstPerson);
        // The repeated Move adds nothing. The nested change comes from the last subscriber, after
        // a has heard FirstPerson, so the ThirdPerson pair follows in order.
        Assert.Equal(["a:Move", "b:Move", "a:FirstPerson", "b:FirstPerson", "a:ThirdPerson", "b:ThirdPerson"], seen);
        Assert.Equal(TankStateMachine.States.ThirdPerson, m.State);
        Assert.Equal(m.State, m.tankState);
    }

    [Fact]
    public void The_engine_starts_a_second_into_Move_and_stops_on_leaving_it_and_pedals_follow_it()
    {
        var s = new TankScene();
        s.StepSeconds(0.5f);
        var c = s.Controller;
        c.CurrentGasInput = 0.4f;
        c.CurrentBrakeInput = 50f;
        Assert.False(c.engineRunning);
        // With the engine off the requested gas of 0.4 is held back, while the brake still works
        // and its 50 is limited to 1.
        Assert.Equal(0f, c.GasInput);
        Assert.Equal(1f, c.BrakeInput);
        s.States.ChangeState(TankStateMachine.States.Move);
        s.StepSeconds(0.9f);
        // 0.9 s and then 1.1 s after entering Move bracket the one-second start-up.
        Assert.False(c.engineRunning);
        s.StepSeconds(0.2f);
        Assert.True(c.engineRunning);
        Assert.Equal(0.4f, c.GasInput);
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.Step();
        Assert.False(c.engineRunning);

        // Leaving Move during the start-up second: the engine does not come on behind the player's back.
        s.States.ChangeState(TankStateMachine.States.Move);
        s.StepSeconds(0.3f);
        s.States.ChangeState(TankStateMachine.States.Idle);
        // By now 1.8 s have passed since Move was entered, so a start left pending would have
        // fired.
        s.StepSeconds(1.5f);
        Assert.False(c.engineRunning);
    }

    [Fact]
    public void Engine_off_gives_the_wheels_no_motor_torque_while_the_brakes_hold()
    {
        var s = new TankScene();
        s.StepSeconds(1f);
        s.Controller.CurrentGasInput = 1f;
        s.Controller.TargetSteerInput = 1f;
        s.Controller.CurrentBrakeInput = 0.5f;
        s.StepSeconds(0.5f);
        // The state never becomes Move here, so full gas must give no torque, while half brake
        // gives half of brakeTorque.
        Assert.All(s.Controller.AllWheelColliders, w => Assert.Equal(0f, w.wheelCollider!.motorTorque));
        Assert.All(s.Controller.AllWheelColliders, w => Assert.Equal(s.Controller.EngineConfig.brakeTorque * 0.5f, w.wheelCollider!.brakeTorque, 3));
    }

    /// <summary>
    /// Rows are a speed and its torque factor for a top speed of 40: 20 gives 0.5, and 60 stays at
    /// 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(40f, 0f)]
    [InlineData(60f, 0f)]
    public void The_torque_curve_is_rebuilt_for_a_new_top_speed_full_at_rest_half_at_half_none_at_the_top(float speed, float factor)
    {
        var s = new TankScene();
        s.Step(2);
        var engine = s.Controller.EngineConfig;
        var before = engine.maxSpeed;
        engine.maxSpeed = 40f;
        try
        {
            // The controller needs frames to take in the changed top speed; the finally block
            // restores the old value even when the assertion fails.
            s.Step(2);
            Assert.Equal(factor, s.Controller.TorqueFactor(speed), 3);
        }
        finally
        {
            engine.maxSpeed = before;
        }
    }
}
