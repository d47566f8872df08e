/*
 * Plays the tank's on-screen controls, keys, mouse and gamepad against a scene that has the
 * control panel loaded. Scene sets the shared isPlaying variable and steps two frames; most tests
 * then change the tank's state, feed input, step time and read the result from the widgets, the
 * gun or the shared variables that link them. Those variables are looked up by asset path, so a
 * test sees the values that the game code publishes. Fades and reloads take time, which is why
 * many checks follow a wait of a set length.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Input;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.tank;

public sealed class PlayControlsTests
{
    /// <summary>
    /// Gives a scene in which play is on. Without isPlaying the keys do nothing, as
    /// Keys_are_ignored_when_not_playing shows, so input tests would pass or fail for the wrong
    /// reason.
    /// </summary>
    private static TankScene Scene()
    {
        var s = new TankScene(controls: true);
        s.Asset<SharedVariable<bool>>("assets/flow/binder/isPlaying").Value = true;
        s.Step(2);
        return s;
    }

    public static TheoryData<TankStateMachine.States, bool, bool, bool, bool> StateTable => new()
    {
        // state, controls shown, third-person view on, first-person view on, engine runs after 1.5 s
        { TankStateMachine.States.Idle, false, false, false, false },
        { TankStateMachine.States.Move, false, false, false, true },
        { TankStateMachine.States.ThirdPerson, true, true, false, false },
        { TankStateMachine.States.FirstPerson, true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(StateTable))]
    public void Each_state_shows_its_controls_enables_its_view_and_runs_the_engine_only_in_Move(
        TankStateMachine.States state, bool shown, bool third, bool first, bool engine)
    {
        var s = Scene();
        var c = s.Controls!;
        // Idle is entered from ThirdPerson, so that its row checks controls being taken away and
        // not merely controls that were never shown.
        if (state == TankStateMachine.States.Idle) s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.States.ChangeState(state);
        // Long enough for the fades to end, so alpha can be compared with exactly 0 or 1 at three
        // decimals.
        s.StepSeconds(1.5f);
        Assert.Equal(shown, c.FireButton!.GetComponent<CanvasGroup>()!.interactable);
        Assert.Equal(shown ? 1f : 0f, c.FireButton.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.Equal(shown, c.CrossHair!.GetComponent<CanvasGroup>()!.interactable);
        Assert.Equal(shown, c.Zoom!.IsShown);
        Assert.Equal(shown, c.Drag!.GameObject.ActiveSelf);
        Assert.Equal(third, s.Tank.GetComponentInChildren<ThirdPersonCameraController>(true)!.Enabled);
        Assert.Equal(first, s.Tank.GetComponentInChildren<FirstPersonCameraController>(true)!.Enabled);
        Assert.Equal(engine, s.Controller.engineRunning);
    }

    [Fact]
    public void Switching_between_the_views_does_not_fade_the_controls()
    {
        var s = Scene();
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        s.States.ChangeState(TankStateMachine.States.FirstPerson);
        // A single frame is the point of this check: a fade restarted by the switch would still be
        // below 1 here, while a longer wait would hide it.
        s.Step();
        Assert.Equal(1f, s.Controls!.FireButton!.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    public enum FirePath { Tap, Space, Trigger }

    [Theory]
    [InlineData(FirePath.Tap)]
    [InlineData(FirePath.Space)]
    [InlineData(FirePath.Trigger)]
    public void Every_way_of_firing_fires_once_and_waits_out_the_reload(FirePath path)
    {
        var s = Scene();
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        var fire = s.Controls!.FireButton!;
        var reload = fire.ReloadTime;
        // The waits below add 0.1 s to half a reload. With a reload above 0.5 s that sum stays
        // clearly shorter than a full one, so the timing can tell a restarted reload from a
        // running one.
        Assert.True(reload > 0.5f);
        // Makes one complete pull. Key and trigger are let go again and stepped, so that the next
        // call is a new press and not the same one still held.
        void Pull()
        {
            switch (path)
            {
                case FirePath.Tap: fire.button!.Press(); s.Step(); break;
                case FirePath.Space: s.Input.Hold(Key.Space); s.Step(); s.Input.Release(Key.Space); s.Step(); break;
                default: s.Input.SetAxis(GamepadAxis.RightTrigger, 1f); s.Step(); s.Input.SetAxis(GamepadAxis.RightTrigger, 0f); s.Step(); break;
            }
        }
        Pull();
        Assert.Equal(1, s.Gun.ShotsFired);
        Assert.True(fire.IsReloading);
        Pull();
        s.StepSeconds(reload * 0.5f);
        Pull();
        Assert.Equal(1, s.Gun.ShotsFired);
        // Counted from the first shot, this passes the end of the reload. Had either refused pull
        // restarted it, the button would still be reloading at the next check.
        s.StepSeconds(reload * 0.5f + 0.1f);
        Assert.False(fire.IsReloading);
        Assert.Equal("0.0", fire.cooldownText!.text);
        Pull();
        Assert.Equal(2, s.Gun.ShotsFired);

        // Hidden controls fire nothing.
        s.StepSeconds(reload + 0.2f);
        // The reload has been waited out first, so only the hidden controls can be what stops this
        // pull.
        s.States.ChangeState(TankStateMachine.States.Move);
        s.Step();
        Pull();
        Assert.Equal(2, s.Gun.ShotsFired);
    }

    [Fact]
    public void Keys_are_ignored_when_not_playing()
    {
        var s = Scene();
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        s.Asset<SharedVariable<bool>>("assets/flow/binder/isPlaying").Value = false;
        s.Input.Hold(Key.Space);
        // Held beside the fire key, so both firing and aiming are tried: no shot is counted and
        // the drag area's horizontal input stays at 0.
        s.Input.Hold(Key.Right);
        s.Step(3);
        Assert.Equal(0, s.Gun.ShotsFired);
        Assert.Equal(0f, s.Controls!.Drag!.horizontal);
    }

    [Fact]
    public void Aim_keys_feed_the_drag_area_turn_the_view_within_its_limit_and_publish_the_aim_point()
    {
        var s = Scene();
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.Step();
        var pivot = s.Tank.GetComponentInChildren<ThirdPersonCameraController>(true)!;
        var aim = s.Asset<SharedVariable<Vector3>>("assets/tank/shared/aimTarget");
        s.Input.Hold(Key.D);
        s.StepSeconds(0.5f);
        var yaw = pivot.Angles.Y;
        // Half a second of turning is checked only for direction and rough size; the exact value
        // is checked after the view has run into its limit.
        Assert.InRange(yaw, 5f, 180f);
        Assert.True(aim.Value.X > 0f, $"aim point {aim.Value} is not to the right");
        s.StepSeconds(6f);
        var limit = s.Asset<TankGunConfig>("assets/tank/TankGunConfig").thirdPersonHorizontalLimit;
        Assert.Equal(limit, pivot.Angles.Y, 2);
        // A dot product above 0.9 puts the view within about 26° of the tank's right side, which
        // confirms that a positive yaw turns right in the world and not just in the number.
        Assert.True(Vector3.Dot(pivot.Transform.Forward, s.Tank.Transform.Right) > 0.9f);
        s.Input.Release(Key.D);
        s.Input.Hold(Key.W);
        s.StepSeconds(6f);
        Assert.Equal(s.Asset<TankGunConfig>("assets/tank/TankGunConfig").verticalMin, pivot.Angles.X, 2);
        Assert.True(pivot.Transform.Forward.Y > 0.2f, "a negative pitch looks up");
        // The turret follows the published aim point.
        s.Input.Release(Key.W);
        // The turret turns at its own pace, so it gets two seconds to catch up with the aim point.
        s.StepSeconds(2f);
        var toAim = aim.Value - s.Gun.mainGun!.Position;
        var turret = s.Gun.mainGun.Forward;
        // Height is dropped from both vectors because only the turret's turn is compared here. A
        // dot product above 0.99 allows about 8° of error.
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(turret.X, turret.Z)), Vector2.Normalize(new Vector2(toAim.X, toAim.Z))) > 0.99f);
    }

    [Fact]
    public void Zooming_in_switches_to_the_gunsight_with_its_field_of_view_and_back()
    {
        var s = Scene();
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.Step();
        var zoom = s.Controls!.Zoom!;
        var fov = s.Asset<SharedVariable<float>>("assets/tank/shared/targetFOV");
        var baseFov = s.Asset<SharedConstant<float>>("assets/tank/shared/defaultFOV").Value;
        zoom.SetZoom(4f);
        Assert.Equal(TankStateMachine.States.FirstPerson, s.States.State);
        // The field of view is the default divided by the zoom, so a zoom of 4 gives a quarter of
        // it, and a zoom of 1 below gives the default back.
        Assert.Equal(baseFov / 4f, fov.Value, 3);
        zoom.SetZoom(2f);
        Assert.Equal(TankStateMachine.States.FirstPerson, s.States.State);
        zoom.SetZoom(1f);
        Assert.Equal(TankStateMachine.States.ThirdPerson, s.States.State);
        Assert.Equal(baseFov, fov.Value, 3);
        // The right button also leads into the gunsight. The zoom is still above 1 after the
        // release, so one press is enough and the button need not be held.
        s.Input.Hold(MouseButton.Right);
        s.Step();
        Assert.Equal(TankStateMachine.States.FirstPerson, s.States.State);
        s.Input.Release(MouseButton.Right);
        s.Step();

        // Leaving the stop fades the control out first; only then does it go back to 1, unheard.
        // The gunsight's ring goes with it, so it never stays over the drive or the menu.
        var zoomed = zoom.Zoom;
        Assert.True(zoomed > 1f);
        s.StepSeconds(0.3f);
        Assert.Equal(1f, zoom.zoomEffect!.color.W);
        s.States.ChangeState(TankStateMachine.States.Move);
        s.Step();
        Assert.Equal(zoomed, zoom.Zoom);
        s.StepSeconds(0.3f);
        Assert.Equal(1f, zoom.Zoom);
        Assert.Equal(0f, zoom.zoomEffect.color.W);
        // Setting the zoom to 1 by hand switched to ThirdPerson above. The reset after the fade
        // must not do that, or it would pull a driving tank back into its stop.
        Assert.Equal(TankStateMachine.States.Move, s.States.State);
    }

    // The key hint belongs to a player who has not met the controls: no level finished yet and the
    // level at its first stop. It goes with the first shot (or with the stop, if the tank leaves it
    // unshot) and does not come back in that run.
    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(0, 0, true, false)]
    [InlineData(1, 0, false, true)]    // a level already finished
    [InlineData(0, 2, false, true)]    // a level resumed at a later step
    public void The_key_hint_shows_at_the_first_stop_of_a_fresh_game_until_the_first_shot(int completed, int step, bool shown, bool shoot)
    {
        var s = Scene();
        s.Asset<SharedVariable<int>>("assets/flow/progress/completedLevelCount").Value = completed;
        s.Asset<SharedVariable<int>>("assets/flow/binder/lastPlayedLevelStepIndex").Value = step;
        var hint = s.Controls!.KeysHint!;
        // Checked before the state changes, so the hint is known to start hidden and to appear
        // because of the stop.
        Assert.Equal(0f, hint.alpha);
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        Assert.Equal(shown ? 1f : 0f, hint.alpha, 3);
        // Zooming in is still the same stop.
        s.Controls.Zoom!.SetZoom(2f);
        s.StepSeconds(0.5f);
        Assert.Equal(shown ? 1f : 0f, hint.alpha, 3);

        // The two ways the hint can end: a shot while the tank is still at the stop, or leaving
        // the stop without one.
        if (shoot) s.Controls.FireButton!.button!.Press();
        else s.States.ChangeState(TankStateMachine.States.Move);
        s.StepSeconds(0.2f);
        if (shown) Assert.InRange(hint.alpha, 0.01f, 0.99f); // fading, not cut
        s.StepSeconds(1f);
        Assert.Equal(0f, hint.alpha, 3);

        // The next stop of the same fresh game: the hint has done its job.
        s.States.ChangeState(TankStateMachine.States.Move);
        // The drive between the stops gets a frame of its own, so that the return to ThirdPerson
        // counts as a new stop.
        s.Step();
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        Assert.Equal(0f, hint.alpha);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    [InlineData(500, 1600)]
    [InlineData(3440, 1000)]
    public void The_gunsight_ring_darkens_every_corner_of_the_window_and_leaves_a_round_view(int width, int height)
    {
        var s = Scene();
        s.Engine.Screen.Width = width;
        s.Engine.Screen.Height = height;
        s.Step();
        var images = new List<Image>();
        s.Controls!.GameObject.GetComponentsInChildren(images, includeInactive: true);
        var ring = images.Single(i => i.GameObject.Name == "Zoom Overlay");
        // The ring is as wide as the shorter side of its rectangle, and its thickness is scaled to
        // window pixels before it is taken off. In a 1280x720 window a centred ring needs an outer
        // radius above 734 to cover the corners, and an inner one between 180 and 360.
        var outer = MathF.Min(ring.Rect.Width, ring.Rect.Height) * 0.5f;
        var inner = outer - ring.ringThickness * ring.PixelScale;
        var centre = ring.Rect.Center;
        foreach (var corner in new[] { Vector2.Zero, new Vector2(width, 0), new Vector2(0, height), new Vector2(width, height) })
            Assert.True(Vector2.Distance(centre, corner) < outer, $"corner {corner} outside the ring at {width}x{height}");
        Assert.InRange(inner, 0.25f * MathF.Min(width, height), 0.5f * MathF.Min(width, height));
    }

    /// <summary>
    /// An upward drag comes out as a negative y, the direction that pitches the view up. A drag
    /// with NaN in x is dropped as a whole: its valid y of 5 must not get through either.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]     // right, saturating: published +1 (turn right)
    [InlineData(0f, 100f, 0f, -1f)]    // up: pitch up
    [InlineData(-10f, 0f, -0.2f, 0f)]  // a small drag left, after a frame's return towards 0
    [InlineData(0f, 0f, 0f, 0f)]       // a zero-length drag aims nowhere
    [InlineData(float.NaN, 5f, 0f, 0f)]
    public void A_drag_event_becomes_the_published_aim_input(float dx, float dy, float x, float y)
    {
        var s = Scene();
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.Step();
        s.Controls!.Drag!.ApplyDrag(new Vector2(dx, dy));
        s.Step();
        var aim = s.Asset<SharedVariable<Vector2>>("assets/tank/shared/aimInputs").Value;
        var fall = s.Asset<SharedConstant<float>>("assets/tank/shared/uiButtonGravity").Value * TankScene.Dt;
        // Input falls back towards 0 by uiButtonGravity times the frame time. A partial value has
        // one frame of that taken off, so -0.2 is expected as -0.2 + fall, while 0 and a full ±1
        // are compared as they are.
        Assert.Equal(x == 0f || MathF.Abs(x) == 1f ? x : x - MathF.Sign(x) * fall, aim.X, 3);
        Assert.Equal(y, aim.Y, 3);
    }
}
