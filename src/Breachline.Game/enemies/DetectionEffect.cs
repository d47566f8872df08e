using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.enemies;

/// <summary>
/// The marker over an enemy's head that shows it noticing the player: a ring that empties, waits,
/// fills in the warning colour and, full, turns to the alarm colour with a shake and the siren.
/// </summary>
/// <remarks>
/// The animations are stepped here by hand rather than built as tween sequences: every patrolling
/// enemy of a step shows one when the alarm goes on, and a fight must not allocate for it.
/// </remarks>
public sealed class DetectionEffect : Component
{
    public const float EmptySeconds = 0.1f;
    public const float PauseSeconds = 0.4f;
    public const float HearFillSeconds = 0.5f;
    public const float ShakeSeconds = 3f;
    public const float ShakeStrength = 1f;
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;
    public const string TensionKey = "tension";
    public const string AlarmKey = "alarm";

    public Image? detectionImage;
    public Image? backgroundImage;
    public SharedReference<int> health = new(1);
    public Vector4 warningColor = new(1f, 0.78f, 0.1f, 1f);
    public Vector4 alarmColor = new(0.95f, 0.15f, 0.1f, 1f);
    public Vector4 hearColor = new(1f, 0.45f, 0.1f, 1f);

    private enum Phase { None, Emptying, Pausing, Filling, Hearing }

    private Camera? _camera;
    private SharedEvent<int>? _healthChanged;
    private Action<int>? _onHealth;
    private Random? _random;
    // The running sequence: which phase, how long it has run, the fill it started from, how long it lasts.
    private Phase _phase;
    private float _phaseTime, _phaseFrom, _fillSeconds;
    // Hiding runs beside the sequence, not instead of it.
    private bool _hiding;
    private float _hideTime, _hideFrom, _hideSeconds;
    private float _shakeTime = -1f;
    private Vector3 _shakeBase;
    private readonly Vector3[] _shakePath = new Vector3[(int)(ShakeVibrato * ShakeSeconds) + 1];

    /// <summary>Raised when a ring started by <see cref="Show"/> fills up: the enemy has seen enough.</summary>
    public event Action? OnDetected;

    public bool IsShown => backgroundImage != null && backgroundImage.GameObject.ActiveSelf;
    /// <summary>True while a <see cref="Show"/> or <see cref="ShowHearAlarm"/> animation runs.</summary>
    public bool IsAnimating => _phase != Phase.None;
    public float Fill => detectionImage?.fillAmount ?? 0f;

    protected override void OnFirstFrame()
    {
        SetBackground(false);
        _random = Engine.Random.Stream("detection-shake");
        _healthChanged = health.Changed;
        if (_healthChanged != null)
        {
            _onHealth = HealthChanged;
            _healthChanged.Register(_onHealth);
        }
        _camera = Camera.Main(Engine);
        _phase = Phase.None;
    }

    /// <summary>Empties the ring, waits, then fills it in the warning colour over <paramref name="duration"/> seconds.</summary>
    public void Show(float duration)
    {
        KillSequence();
        _fillSeconds = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Begin(Phase.Emptying);
    }

    /// <summary>The enemy heard the alarm rather than seeing the tank: the ring fills at once in the hearing colour.</summary>
    public void ShowHearAlarm()
    {
        if (detectionImage != null) detectionImage.color = hearColor;
        SetBackground(true);
        SoundManager.PlayMusic(TensionKey);
        KillSequence();
        Begin(Phase.Hearing);
    }

    /// <summary>Empties the ring over <paramref name="duration"/> seconds, then hides the marker; a running show goes on beside it.</summary>
    public void Hide(float duration)
    {
        _hiding = true;
        _hideTime = 0f;
        _hideFrom = Fill;
        _hideSeconds = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        if (_hideSeconds == 0f) FinishHide();
    }

    /// <summary>Drops the marker at once, as death does: hidden, its animation killed, "tension" stopped.</summary>
    public void Cancel()
    {
        SetBackground(false);
        KillSequence();
        SoundManager.StopSound(TensionKey);
    }

    private void HealthChanged(int value)
    {
        if (value > 0) return;
        Cancel();
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
        _healthChanged = null;
    }

    private void KillSequence()
    {
        _phase = Phase.None;
        _hiding = false;
    }

    private void Begin(Phase phase)
    {
        _phase = phase;
        _phaseTime = 0f;
        _phaseFrom = Fill;
        // A sequence advances from the frame after it was built; zero-length steps take effect at once.
        Advance(0f);
    }

    protected override void OnFrame()
    {
        var dt = Time.deltaTime;
        if (_phase != Phase.None) Advance(dt);
        if (_hiding) AdvanceHide(dt);
        if (_shakeTime >= 0f) AdvanceShake(dt);
        FaceCamera();
    }

    private void Advance(float dt)
    {
        _phaseTime += dt;
        while (_phase != Phase.None)
        {
            var length = _phase switch
            {
                Phase.Emptying => EmptySeconds,
                Phase.Pausing => PauseSeconds,
                Phase.Filling => _fillSeconds,
                _ => HearFillSeconds,
            };
            var k = length > 0f ? Math.Clamp(_phaseTime / length, 0f, 1f) : 1f;
            switch (_phase)
            {
                case Phase.Emptying: SetFill(_phaseFrom + (0f - _phaseFrom) * Eased(k)); break;
                case Phase.Filling:
                case Phase.Hearing: SetFill(_phaseFrom + (1f - _phaseFrom) * Eased(k)); break;
            }
            if (k < 1f) return;
            // The time left over carries into the next step, so the whole run lasts the same at any frame rate.
            _phaseTime -= length;
            _phaseFrom = Fill;
            var done = _phase;
            _phase = done switch
            {
                Phase.Emptying => Phase.Pausing,
                Phase.Pausing => Phase.Filling,
                _ => Phase.None,
            };
            if (done == Phase.Pausing) Warn();
            else if (done == Phase.Filling) Detected();
        }
    }

    private void Warn()
    {
        if (detectionImage != null) detectionImage.color = warningColor;
        SetBackground(true);
        SoundManager.PlayMusic(TensionKey);
    }

    private void Detected()
    {
        if (detectionImage != null) detectionImage.color = alarmColor;
        StartShake();
        SoundManager.StopSound(TensionKey);
        SoundManager.PlaySoundEffect(AlarmKey);
        OnDetected?.Invoke();
    }

    private void AdvanceHide(float dt)
    {
        _hideTime += dt;
        var k = _hideSeconds > 0f ? Math.Clamp(_hideTime / _hideSeconds, 0f, 1f) : 1f;
        SetFill(_hideFrom * (1f - Eased(k)));
        if (k >= 1f) FinishHide();
    }

    private void FinishHide()
    {
        _hiding = false;
        SetFill(0f);
        SetBackground(false);
    }

    // A fading shake of the backing's scale: it jumps to a new random side every tenth of a second,
    // each turned at most the randomness away from the opposite of the last, and ends where it began.
    private void StartShake()
    {
        if (backgroundImage == null) return;
        var t = backgroundImage.Transform;
        if (_shakeTime >= 0f) t.LocalScale = _shakeBase;
        _shakeBase = t.LocalScale;
        var steps = _shakePath.Length - 1;
        var dir = RandomUnit();
        _shakePath[0] = Vector3.Zero;
        _shakePath[steps] = Vector3.Zero;
        for (var i = 1; i < steps; i++)
        {
            if (i > 1) dir = Vector3.Normalize(Vector3.Lerp(-dir, RandomUnit(), ShakeRandomness / 180f) + new Vector3(1e-6f));
            _shakePath[i] = dir * (ShakeStrength * (1f - (float)i / steps));
        }
        _shakeTime = 0f;
    }

    private void AdvanceShake(float dt)
    {
        if (backgroundImage == null || backgroundImage.IsDestroyed)
        {
            _shakeTime = -1f;
            return;
        }
        _shakeTime += dt;
        var steps = _shakePath.Length - 1;
        var at = Math.Clamp(_shakeTime / ShakeSeconds, 0f, 1f) * steps;
        var i = Math.Min((int)at, steps - 1);
        var offset = Vector3.Lerp(_shakePath[i], _shakePath[i + 1], at - i);
        backgroundImage.Transform.LocalScale = _shakeBase + offset;
        if (_shakeTime >= ShakeSeconds)
        {
            backgroundImage.Transform.LocalScale = _shakeBase;
            _shakeTime = -1f;
        }
    }

    private Vector3 RandomUnit()
    {
        var r = _random!;
        var z = (float)(r.NextDouble() * 2d - 1d);
        var a = (float)(r.NextDouble() * Math.PI * 2d);
        var s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private void FaceCamera()
    {
        if (!IsShown) return;
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.Main(Engine);
        if (_camera == null) return;
        var forward = Transform.Position - _camera.Transform.Position;
        if (forward.LengthSquared() < 1e-8f) return;
        Transform.Rotation = EulerAngles.LookRotation(forward, Vector3.UnitY, Transform.Rotation);
    }

    private void SetFill(float value)
    {
        if (detectionImage != null) detectionImage.fillAmount = value;
    }

    private void SetBackground(bool shown)
    {
        if (backgroundImage != null && !backgroundImage.IsDestroyed) backgroundImage.GameObject.SetActive(shown);
    }

    private static float Eased(float k) => default(InOutQuadEase).Evaluate(k);

    protected override void OnDestroyed()
    {
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
    }
}
