using System.Collections;
using System.Numerics;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Timing;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.flow;

/// <summary>
/// The first level of a fresh game teaches its controls in four prompts, aim, find the target,
/// zoom and fire, in one routine that hides the controls, shows a prompt, waits for the player and
/// twice freezes time until the player does what it asks. Whatever it changed is put back when it
/// is destroyed early (the level left from the pause page, the game closed): aiming, the gun, time,
/// the pause button, the zoom slider, the fire button and crosshair, the prompts and the off-screen
/// indicator's fade. A pause while time is frozen keeps time frozen once the game resumes.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>What the routine waits for the player to do now.</summary>
    public enum Prompt { None, Aim, Find, Zoom, Fire }

    public DataManager? dataManager;
    public TankStateMachine? tankState;
    public SharedVariable<Vector3>? aimTarget;
    public SharedVariable<bool>? canAim;
    public SharedEvent? onFire;
    /// <summary>The aim input of every device (drag, keys, stick): any of it answers the first prompt on the desktop.</summary>
    public SharedVariable<Vector2>? aimInputs;
    /// <summary>The pause flag; left empty, the global binder's.</summary>
    public SharedVariable<bool>? isPause;

    private const float SweepRadius = 1f;
    private const float SweepDistance = 500f;
    private const float FreezeSeconds = 0.25f;
    private const float FirstPersonZoom = 2.5f;

    private bool _isFire;
    private Transform? _target;
    private int _step = -1;
    private bool _frozenStep, _timeFrozen, _aimTaken, _gunTaken, _zoomTaken, _controlsTaken, _finished;
    private float _indicatorAlpha;
    private Action<TankStateMachine.States>? _onState;
    private Action? _onFire;
    private Action<bool>? _onPause;
    private SharedVariable<bool>? _pause;
    // The lesson's waits, made with the tutorial: made at each lesson, they would be built in play.
    private WaitUntil? _untilThirdPerson, _untilFirstPerson, _untilFired, _untilTouched;
    private readonly RaycastHit[] _hits = new RaycastHit[32];
    // The time-scale run-down, made with the tutorial and aimed anew by each freeze.
    private ValueTween<float, FloatMath>? _freeze;
    private float _freezeFrom;
    private readonly Func<float> _readFreeze;
    private readonly Action<float> _writeFreeze;
    // What the routine took, kept by reference: on a quit the singletons may be gone before this is.
    private PlayerTankGunController? _gun;
    private TankZoomController? _zoom;
    private GameHudManager? _hud;
    private OffScreenTargetIndicator? _indicator;

    public static Tutorial? Instance => SingletonSlot.Get<Tutorial>();

    /// <summary>The step the routine is at (0 to 16; −1 before it starts).</summary>
    public int Step => _step;

    /// <summary>The transform found under the sweep in the "find" step.</summary>
    public Transform? Target => _target;

    public Prompt Waiting => _step switch
    {
        2 => Prompt.Aim,
        7 => Prompt.Find,
        9 or 10 => Prompt.Zoom,
        14 or 15 => Prompt.Fire,
        _ => Prompt.None,
    };

    public Tutorial()
    {
        _readFreeze = () => _freezeFrom;
        _writeFreeze = WriteFreeze;
        if (Engine.GetModule<TweenEngine>() is { } tweens) _freeze = NewFreeze(tweens).SetLink(this).Paused();
    }

    protected override void OnCreate() => SingletonSlot.Claim(this);

    protected override void OnFirstFrame()
    {
        _untilThirdPerson = new WaitUntil(() => tankState == null || tankState.State == TankStateMachine.States.ThirdPerson);
        _untilTouched = new WaitUntil(AimInput);
        _untilFirstPerson = new WaitUntil(() => tankState == null || tankState.State == TankStateMachine.States.FirstPerson);
        _untilFired = new WaitUntil(() => _isFire);
        RoutineHelper.WaitSeconds(0.15f);
        RoutineHelper.WaitSeconds(0.2f);
        RoutineHelper.WaitSeconds(0.5f);
        RoutineHelper.WaitSeconds(1f);
        RoutineHelper.WaitSeconds(FreezeSeconds);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        // 0
        _step = 0;
        _onState = OnStateChange;
        _onFire = OnFire;
        if (tankState != null) tankState.OnStateChange += _onState;
        onFire?.Register(_onFire);
        _pause = isPause ?? GlobalBinder.Instance?.isPause;
        _onPause = OnPauseChange;
        _pause?.Changed.Register(_onPause);
        var hud = _hud = GameHudManager.Instance;
        var indicator = _indicator = OffScreenTargetIndicator.Of(Engine);
        _indicatorAlpha = indicator?.Group.alpha ?? 0f;
        if (dataManager != null && dataManager.levelInfos.Count > 1)
        {
            // Taught in an earlier session: the indicator it brought in stays on for every level.
            if (indicator != null) indicator.Group.alpha = 1f;
            Destroy(this);
            yield break;
        }
        SetPauseButton(hud, false);
        Engine.GetService<RunCounters>()?.SetRecord("tutorialCompleted", false);
        yield return _untilThirdPerson;

        // 1
        _step = 1;
        _controlsTaken = true;
        FireButton.Instance?.Hide();
        TankZoomController.Instance?.Hide();
        CrossHair.Instance?.TutorialHide();
        Fade(hud?.aimTutorial, 1f, 0.5f);
        yield return RoutineHelper.WaitSeconds(0.5f);

        // 2
        _step = 2;
        yield return _untilTouched;
        // 3
        _step = 3;
        yield return null;
        // 4
        _step = 4;
        Fade(hud?.aimTutorial, 0f, 0.1f);
        yield return RoutineHelper.WaitSeconds(0.15f);

        // 5
        _step = 5;
        Fade(hud?.targetTutorial, 1f, 0.5f);
        CrossHair.Instance?.TutorialShow(0.5f);
        var eye = Camera.Main(Engine)?.Transform;
        if (indicator != null) Fade(indicator.Group, 1f, 0.25f, unscaled: false);
        yield return null;
        // 6
        _step = 6;
        yield return null;

        // 7
        _step = 7;
        while (_target == null)
        {
            eye ??= Camera.Main(Engine)?.Transform;
            if (eye != null) _target = Sweep(eye);
            if (_target == null) yield return null;
        }

        // 8
        _step = 8;
        _aimTaken = true;
        if (canAim != null) canAim.Value = false;
        Fade(hud?.targetTutorial, 0f, 0.1f);
        var third = ThirdPersonCameraController.Instance;
        if (third != null)
        {
            var from = third.Angles;
            third.LookAt(_target.Position);
            var to = third.Angles;
            for (var t = 0f; t < 0.2f; t += Time.deltaTime)
            {
                third.SetAngles(LerpAngles(from, to, t / 0.2f));
                yield return null;
            }
        }
        else yield return RoutineHelper.WaitSeconds(0.2f);

        // 9
        _step = 9;
        if (third != null)
        {
            third.LookAt(_target.Position);
            third.Publish();
        }
        var zoom = TankZoomController.Instance;
        _zoom = zoom;
        _zoomTaken = true;
        SetSlider(zoom, false);
        Fade(hud?.zoomTutorial, 1f, 0.5f);
        zoom?.Show(0.5f);
        SetSlider(zoom, true);
        Freeze();
        yield return RoutineHelper.WaitSeconds(FreezeSeconds);

        // 10
        _step = 10;
        yield return _untilFirstPerson;

        // 11
        _step = 11;
        FireButton.Instance?.Hide();
        SetSlider(zoom, false);
        var first = FirstPersonCameraController.Instance;
        var slider = zoom?.slider;
        var start = slider?.value ?? 1f;
        for (var t = 0f; ; t += Time.deltaTime)
        {
            var k = Math.Clamp(t / 1f, 0f, 1f);
            if (first != null && !_target.GameObject.IsDestroyed) TurnTowards(first, _target.Position, Time.deltaTime * 10f);
            if (slider != null) slider.value = start + (FirstPersonZoom - start) * k;
            if (k >= 1f) break;
            yield return null;
        }
        yield return null;

        // 12
        _step = 12;
        var gun = PlayerTankGunController.Instance;
        if (gun != null)
        {
            _gun = gun;
            _gunTaken = true;
            gun.Enabled = false;
        }
        var at = _target.Position;
        if (aimTarget != null) aimTarget.Value = at;
        if (gun?.mainGun is { } mainGun) mainGun.Rotation = EulerAngles.LookRotation(TransformHelper.WithY(at, mainGun.Position.Y) - mainGun.Position, Vector3.UnitY, mainGun.Rotation);
        if (gun?.barrel is { } barrel) barrel.Rotation = EulerAngles.LookRotation(at - barrel.Position, Vector3.UnitY, barrel.Rotation);
        yield return RoutineHelper.WaitSeconds(1f);

        // 13
        _step = 13;
        Fade(hud?.zoomTutorial, 0f, 0.1f);
        var fire = FireButton.Instance;
        if (fire?.button != null) fire.button.interactable = false;
        Fade(hud?.fireTutorial, 1f, 0.5f);
        fire?.Show(0.5f);
        yield return null;

        // 14
        _step = 14;
        if (fire?.button != null) fire.button.interactable = true;
        Freeze();
        yield return RoutineHelper.WaitSeconds(FreezeSeconds);

        // 15
        _step = 15;
        yield return _untilFired;

        // 16
        _step = 16;
        _isFire = false;
        if (canAim != null) canAim.Value = true;
        _aimTaken = false;
        Fade(hud?.fireTutorial, 0f, 0.1f);
        if (gun != null) gun.Enabled = true;
        _gunTaken = false;
        SetSlider(zoom, true);
        _zoomTaken = false;
        _controlsTaken = false;
        if (hud != null)
            foreach (var g in (ReadOnlySpan<CanvasGroup?>)[hud.aimTutorial, hud.targetTutorial, hud.zoomTutorial, hud.fireTutorial])
                g?.GameObject.SetActive(false);
        _finished = true;
        Engine.GetService<RunCounters>()?.SetRecord("tutorialCompleted", true);
        Destroy(this);
    }

    private void OnStateChange(TankStateMachine.States state)
    {
        if (state != TankStateMachine.States.FirstPerson) return;
        _frozenStep = false;
        ResetTime();
    }

    private void OnFire()
    {
        _isFire = true;
        _frozenStep = false;
        ResetTime();
    }

    /// <summary>The pause page's resume puts normal time back; at a frozen step the player has not yet acted, so time freezes again.</summary>
    private void OnPauseChange(bool paused)
    {
        if (paused || !_frozenStep) return;
        TimeManager.SetTimeScale(0f);
        _timeFrozen = true;
    }

    private void ResetTime()
    {
        TimeManager.ResetTime();
        _timeFrozen = false;
    }

    // Brings the time scale down to 0 over a quarter of a real second, once the step's control is usable.
    private void Freeze()
    {
        _frozenStep = true;
        _timeFrozen = true;
        _freezeFrom = Engine.Time.timeScale;
        if (Engine.GetModule<TweenEngine>() is not { } tweens)
        {
            TimeManager.SetTimeScale(0f);
            return;
        }
        var freeze = _freeze is { IsActive: true } kept ? kept : NewFreeze(tweens);
        _freeze = freeze.Replay(0f, FreezeSeconds).SetUnscaled().SetLink(GameObject);
    }

    private ValueTween<float, FloatMath> NewFreeze(TweenEngine tweens) => tweens.To(_readFreeze, _writeFreeze, 0f, 0f).SetAutoKill(false);

    private void WriteFreeze(float timeScale)
    {
        _freezeFrom = timeScale;
        // The player may act before the time has run down: what the act restored stays.
        if (_frozenStep) TimeManager.SetTimeScale(timeScale);
    }

    private bool AimInput()
    {
        var input = Engine.Input;
        if (input.PointerCount > 0 || input.GetMouseButton(MouseButton.Left)) return true;
        var aim = aimInputs?.Value ?? Vector2.Zero;
        return aim.LengthSquared() > 1e-6f;
    }

    // The first "Highlight" collider along a fat ray from the eye: ground and cover in front of a
    // target do not hide it from the sweep, which only asks where the player is looking.
    private Transform? Sweep(Transform eye)
    {
        var ignore = PlayerTankController.Instance?.GetComponent<Rigidbody>();
        var count = Engine.Physics().SphereCastAll(eye.Position, SweepRadius, eye.Forward, _hits, SweepDistance,
            PhysicsLayers.DefaultRaycastLayers, false, ignore);
        Transform? found = null;
        for (var i = 0; i < count; i++)
        {
            var go = _hits[i].collider.GameObject;
            if (found == null && go.CompareTag("Highlight")) found = go.Transform;
            _hits[i] = default;
        }
        return found;
    }

    private static Vector2 LerpAngles(Vector2 from, Vector2 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector2(from.X + EulerAngles.Wrap180(to.X - from.X) * t, from.Y + EulerAngles.Wrap180(to.Y - from.Y) * t);
    }

    private static void TurnTowards(TankAimPivot pivot, Vector3 point, float fraction)
    {
        var from = pivot.Angles;
        pivot.LookAt(point);
        pivot.SetAngles(LerpAngles(from, pivot.Angles, fraction));
        pivot.Publish();
    }

    private static void SetSlider(TankZoomController? zoom, bool interactable)
    {
        if (zoom?.slider != null) zoom.slider.interactable = interactable;
    }

    private static void SetPauseButton(GameHudManager? hud, bool shown)
    {
        if (hud == null || hud.IsDestroyed) return;
        hud.PauseButtonWithheld = !shown;
        if (hud.pauseButton != null && !hud.pauseButton.IsDestroyed) hud.pauseButton.GameObject.SetActive(shown);
    }

    private void Fade(CanvasGroup? group, float alpha, float seconds, bool unscaled = true)
    {
        if (group == null || group.IsDestroyed) return;
        if (alpha > 0f && !group.GameObject.ActiveSelf) group.GameObject.SetActive(true);
        if (Engine.GetModule<TweenEngine>() == null)
        {
            group.alpha = alpha;
            return;
        }
        group.StopFading();
        var fade = group.Fade(alpha, seconds);
        if (unscaled) fade.SetUnscaled();
    }

    protected override void OnDestroyed()
    {
        if (_onState != null && tankState != null) tankState.OnStateChange -= _onState;
        if (_onFire != null) onFire?.Unregister(_onFire);
        if (_onPause != null) _pause?.Changed.Unregister(_onPause);
        _frozenStep = false;
        var hud = _hud;
        SetPauseButton(hud, true);
        if (_finished || _step < 1) return;
        // Left before the end: put back everything the routine had taken.
        if (_aimTaken && canAim != null) canAim.Value = true;
        if (_gunTaken && _gun is { IsDestroyed: false } gun) gun.Enabled = true;
        if (_timeFrozen && !TimeManager.IsTimeScaleFixed) ResetTime();
        if (_zoomTaken && _zoom is { IsDestroyed: false }) SetSlider(_zoom, true);
        if (_controlsTaken) RestoreControls();
        if (hud != null)
            foreach (var g in (ReadOnlySpan<CanvasGroup?>)[hud.aimTutorial, hud.targetTutorial, hud.zoomTutorial, hud.fireTutorial])
                HideNow(g);
        if (_indicator is { IsDestroyed: false } indicator)
        {
            Engine.GetModule<TweenEngine>()?.KillTweensOf(indicator.Group);
            indicator.Group.alpha = _indicatorAlpha;
        }
    }

    private void RestoreControls()
    {
        var aiming = tankState?.IsAiming ?? false;
        if (FireButton.Instance is { } fire)
        {
            if (fire.button != null) fire.button.interactable = !fire.IsReloading;
            if (aiming) fire.Show(PlayControlVisibility.FadeSeconds);
            else fire.Hide();
        }
        if (CrossHair.Instance is { } cross)
        {
            if (aiming) cross.TutorialShow(PlayControlVisibility.FadeSeconds);
            else cross.TutorialHide();
        }
    }

    private void HideNow(CanvasGroup? group)
    {
        if (group == null || group.IsDestroyed) return;
        Engine.GetModule<TweenEngine>()?.KillTweensOf(group);
        group.alpha = 0f;
    }
}
