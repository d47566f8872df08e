using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>
/// The bot's combat: while the tank aims it holds the right stick towards the picked target (which
/// feeds the drag area), scrolls to zoom for far targets and presses Space once view and barrel are on it.
/// </summary>
internal sealed class AutoplayAimer(Engine engine, ScriptedInput input)
{
    /// <summary>Beyond this distance the bot zooms in before it fires.</summary>
    public float zoomDistance = 35f;
    /// <summary>Degrees of aim error within which the crosshair counts as on the target.</summary>
    public float onTargetDegrees = 1.2f;
    /// <summary>Stick per degree of aim error (saturating at full stick).</summary>
    public float stickPerDegree = 0.08f;
    /// <summary>The least stick the bot uses while it is off target.</summary>
    public float minimumStick = 0.3f;

    private readonly AutoplayTargetPicker _targets = new(engine);
    private readonly AutoplayBlastChoice _blasts = new(engine);
    private bool _fireHeld;
    private const float ZoomSlack = 3f;
    /// <summary>Real seconds between two zoom steps, so the zoom control has answered the last one.</summary>
    private const float ZoomCooldown = 10f / 60f;
    private AutoplayTimer _zoomCooldown;
    /// <summary>Real seconds the bot reads a tutorial prompt before it does what it asks.</summary>
    private const float PromptReadSeconds = 1f;
    private AutoplayTimer _reading;
    private Tutorial.Prompt _prompt;

    public DamageReceiver? Target { get; private set; }
    public int ShotsRequested { get; private set; }

    public void Aim()
    {
        input.SetAxis(GamepadAxis.RightX, 0f);
        input.SetAxis(GamepadAxis.RightY, 0f);
        if (_fireHeld)
        {
            input.Release(Key.Space);
            _fireHeld = false;
        }
        _zoomCooldown.Tick(engine.Time.unscaledDeltaTime);
        var tank = PlayerTankController.Instance;
        var states = tank?.stateMachine;
        if (tank == null || states == null || !states.IsAiming) { Target = null; return; }

        TankAimPivot? view = states.State == TankStateMachine.States.FirstPerson
            ? FirstPersonCameraController.Instance
            : ThirdPersonCameraController.Instance;
        if (view == null || !view.Enabled) return;

        if (FollowTutorial(Tutorial.Instance?.Waiting ?? Tutorial.Prompt.None)) return;

        var target = _blasts.Better(tank, _targets.Nearest(tank), _targets);
        Target = target;
        if (target == null) return;
        var aimAt = AutoplayTargetPicker.AimPoint(target);
        var distance = Vector3.Distance(view.Transform.Position, aimAt);

        var zoom = TankZoomController.Instance;
        if (zoom != null && zoom.IsShown && !_zoomCooldown.Running)
        {
            // Zooming moves the view forward a little: without some slack a target near the limit
            // would be zoomed in and out for ever and never shot at.
            var wantZoom = distance > (zoom.Zoom >= 2f ? zoomDistance - ZoomSlack : zoomDistance);
            if (wantZoom && zoom.Zoom < 2f) { input.Scroll(1f); _zoomCooldown.Start(ZoomCooldown); }
            else if (!wantZoom && zoom.Zoom > 1f) { input.Scroll(-1f); _zoomCooldown.Start(ZoomCooldown); }
        }

        // Error between where the view looks and where the target is, in the view's own angles.
        var dir = aimAt - view.Transform.Position;
        if (view.Transform.Parent is { } parent) dir = Vector3.Transform(dir, Quaternion.Inverse(parent.Rotation));
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        var wantYaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
        var wantPitch = MathF.Asin(Math.Clamp(-dir.Y, -1f, 1f)) * (180f / MathF.PI);
        var errYaw = EulerAngles.Wrap180(wantYaw - view.Angles.Y);
        var errPitch = EulerAngles.Wrap180(wantPitch - view.Angles.X);
        input.SetAxis(GamepadAxis.RightX, Stick(errYaw));
        // Stick up drags up, which pitches up (a negative pitch).
        input.SetAxis(GamepadAxis.RightY, Stick(-errPitch));

        var onTarget = MathF.Abs(errYaw) < onTargetDegrees && MathF.Abs(errPitch) < onTargetDegrees && GunOn(aimAt);
        var zoomSettled = zoom == null || !_zoomCooldown.Running;
        if (onTarget && zoomSettled && FireButton.Instance is { CanFire: true })
        {
            input.Hold(Key.Space);
            _fireHeld = true;
            ShotsRequested++;
        }
    }

    // The tutorial asks for one act at a time and freezes time for two of them, so those are done
    // on the spot, on real time; while it turns the view itself the bot keeps its hands off.
    // True when the frame's decision is made.
    private bool FollowTutorial(Tutorial.Prompt prompt)
    {
        if (prompt != _prompt)
        {
            _prompt = prompt;
            _reading.Start(prompt is Tutorial.Prompt.Aim or Tutorial.Prompt.Zoom or Tutorial.Prompt.Fire ? PromptReadSeconds : 0f);
        }
        if (_reading.Running)
        {
            _reading.Tick(engine.Time.unscaledDeltaTime);
            return prompt != Tutorial.Prompt.None || Tutorial.Instance is { Step: > 7 };
        }
        switch (prompt)
        {
            case Tutorial.Prompt.Aim:
                // Any aim input answers the first prompt: nudge the stick even when already on target.
                input.SetAxis(GamepadAxis.RightX, minimumStick);
                return true;
            case Tutorial.Prompt.Zoom:
                var zoom = TankZoomController.Instance;
                if (zoom != null && zoom.IsShown && zoom.Zoom <= 1f && !_zoomCooldown.Running)
                {
                    input.Scroll(1f);
                    _zoomCooldown.Start(ZoomCooldown);
                }
                return true;
            case Tutorial.Prompt.Fire:
                if (FireButton.Instance is { CanFire: true })
                {
                    input.Hold(Key.Space);
                    _fireHeld = true;
                    ShotsRequested++;
                }
                return true;
            case Tutorial.Prompt.Find:
                return false;
            default:
                // Steps that turn the view and the gun themselves.
                return Tutorial.Instance is { Step: > 7 };
        }
    }

    // A stick too gentle to outlast the drag area's return to 0 would never arrive: small errors get a floor.
    private float Stick(float errorDegrees)
    {
        if (MathF.Abs(errorDegrees) < onTargetDegrees * 0.4f) return 0f;
        var v = Math.Clamp(errorDegrees * stickPerDegree, -1f, 1f);
        return MathF.Abs(v) < minimumStick ? MathF.CopySign(minimumStick, v) : v;
    }

    // The turret lags the view: wait until the barrel itself points at the target.
    private bool GunOn(Vector3 aimAt)
    {
        var gun = PlayerTankGunController.Instance;
        var muzzle = gun?.barrelOut ?? gun?.barrel;
        if (muzzle == null) return true;
        var to = aimAt - muzzle.Position;
        if (to.LengthSquared() < 1e-6f) return true;
        var cos = Vector3.Dot(Vector3.Normalize(to), muzzle.Forward);
        return cos > MathF.Cos(onTargetDegrees * 1.5f * (MathF.PI / 180f));
    }
}
