using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.world;
using Breachline.Platform.Audio;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.tank;

/// <summary>
/// The player's weapon: turret and barrel follow the aim point, and every raise of the fire input fires
/// one shot (alarm, recoil, shell, muzzle smoke, the boom). The fire button, not the gun, enforces the reload.
/// </summary>
public sealed class PlayerTankGunController : Component
{
    public static PlayerTankGunController? Instance => SingletonSlot.Get<PlayerTankGunController>();

    /// <summary>The turret may follow the aim point; false while it returns to rest.</summary>
    [NotConfigured] public bool canControl = true;
    /// <summary>The shared aim point; the zero vector means none.</summary>
    public SharedVariable<Vector3>? aimTarget;
    public TankStateMachine? stateMachine;
    public TankConfig? tankConfig;
    /// <summary>Turning rate factor of turret and barrel, per second.</summary>
    public float rotationSpeed = 6f;
    /// <summary>The turret: turns about the vertical only.</summary>
    public Transform? mainGun;
    /// <summary>The barrel: points straight at the aim point.</summary>
    public Transform? barrel;
    /// <summary>The muzzle: where shells, smoke and the shot's direction come from.</summary>
    public Transform? barrelOut;
    public SharedEvent? fireInputEvent;
    /// <summary>The shared alarm flag the first shot of a step raises.</summary>
    public SharedVariable<bool>? alarm;
    /// <summary>Channels on which the turret returns to rest (step completed, level created); optional.</summary>
    public SharedEvent? stepCompletedEvent;
    public SharedEvent<int>? levelCreateEvent;

    private Rigidbody? _tankRigid;
    private PlayerTankController? _playerTank;
    private Action? _onFire;
    private Action? _onReset;
    private float _resetTime = -1f;
    private Quaternion _resetFrom;
    private Quaternion _turretRest = Quaternion.Identity;
    private Quaternion _barrelRest = Quaternion.Identity;
    private const float ResetDuration = 1.25f;

    /// <summary>Shots whose booms may ring at once; a further shot restarts the oldest.</summary>
    public const int ShotVoices = 3;
    private readonly AudioSource?[] _shotVoices = new AudioSource?[ShotVoices];
    private int _nextVoice;

    public int ShotsFired { get; private set; }
    public Rigidbody? LastShell { get; private set; }

    protected override void OnCreate()
    {
        SingletonSlot.Claim(this);
        _tankRigid = GetComponent<Rigidbody>();
        _playerTank = GetComponent<PlayerTankController>();
        _onFire = Fire;
        _onReset = Reset;
        // The poses the tank was built with are its rest, as the hangar shows it.
        if (mainGun != null) _turretRest = mainGun.LocalRotation;
        if (barrel != null) _barrelRest = barrel.LocalRotation;
        fireInputEvent?.Register(_onFire);
        // Rendered and handed to the device now, so the first shot does not hitch.
        var boom = tankConfig?.ammo?.fireSoundClip?.Clip;
        if (boom != null) Engine.GetModule<AudioSystem>()?.Preload(boom);
    }

    // The game's binder may be created after the tank; its channels are taken on the first frame.
    protected override void OnFirstFrame()
    {
        var binder = GlobalBinder.Instance;
        stepCompletedEvent ??= binder?.stepCompletedEvent;
        levelCreateEvent ??= binder?.levelCreateEvent;
        alarm ??= binder?.alarm;
        stepCompletedEvent?.Register(_onReset!);
        levelCreateEvent?.Register(_onReset!);
    }

    protected override void OnDestroyed()
    {
        if (_onFire != null) fireInputEvent?.Unregister(_onFire);
        if (_onReset != null)
        {
            stepCompletedEvent?.Unregister(_onReset);
            levelCreateEvent?.Unregister(_onReset);
        }
    }

    protected override void OnFrame()
    {
        if (_resetTime >= 0f) { AnimateReset(); return; }
        if (!canControl || (_playerTank != null && !_playerTank.canControl)) return;
        if (stateMachine == null || !stateMachine.IsAiming || aimTarget == null) return;
        var a = aimTarget.Value;
        if (a.LengthSquared() < 1e-10f) return;
        if (mainGun != null) TransformHelper.SmoothLookAt(mainGun, new Vector3(a.X, mainGun.Position.Y, a.Z), rotationSpeed);
        if (barrel != null) TransformHelper.SmoothLookAt(barrel, a, rotationSpeed);
    }

    /// <summary>Returns the turret to rest over 1.25 s, ignoring the aim meanwhile; the aim point is cleared.</summary>
    public void Reset()
    {
        canControl = false;
        if (aimTarget != null) aimTarget.Value = Vector3.Zero;
        _resetFrom = mainGun?.LocalRotation ?? Quaternion.Identity;
        _resetTime = 0f;
    }

    /// <summary>
    /// Puts turret and barrel in their rest poses at once, for the tank on its menu stand: unlike
    /// <see cref="Reset"/>, which leaves the barrel to re-aim at the next stop, the hangar must not
    /// show the barrel at whatever angle the last shot of the level left it. The aim point is cleared
    /// and the turret is free again, as after a reset.
    /// </summary>
    public void PlaceAtRest()
    {
        Reset();
        _resetTime = -1f;
        canControl = true;
        if (mainGun != null) mainGun.LocalRotation = _turretRest;
        if (barrel != null) barrel.LocalRotation = _barrelRest;
    }

    private void AnimateReset()
    {
        _resetTime += Time.deltaTime;
        var f = Math.Clamp(_resetTime / ResetDuration, 0f, 1f);
        var eased = f < 0.5f ? 2f * f * f : 1f - MathF.Pow(-2f * f + 2f, 2f) / 2f;
        if (mainGun != null) mainGun.LocalRotation = Quaternion.Slerp(_resetFrom, Quaternion.Identity, eased);
        if (f < 1f) return;
        _resetTime = -1f;
        canControl = true;
    }

    /// <summary>One shot: alarm, recoil, shell at the muzzle with its launch speed, muzzle smoke, and the
    /// boom on the tank, heard far across the field.</summary>
    public void Fire()
    {
        if (alarm != null && !alarm.Value) alarm.Value = true;
        var ammo = tankConfig?.ammo;
        if (ammo == null) return;
        var turretForward = (mainGun ?? Transform).Forward;
        _tankRigid?.AddForce(-ammo.recoilForce * turretForward, ForceMode.Impulse);
        var muzzle = barrelOut ?? barrel ?? Transform;
        var shell = ammo.SpawnProjectile(Engine, muzzle.Position, muzzle.Rotation, _playerTank);
        ShotsFired++;
        Engine.GetService<RunCounters>()?.Add("shotsFired", 1);
        LastShell = shell;
        shell?.AddForce(ammo.velocity * muzzle.Forward, ForceMode.VelocityChange);
        if (ammo.fireSmoke != null) EffectPool.Of(Engine).Spawn(ammo.fireSmoke, muzzle.Position, muzzle.Rotation);
        var voice = ShotVoice(_nextVoice);
        _nextVoice = (_nextVoice + 1) % ShotVoices;
        voice.clip = ammo.fireSoundClip?.Clip;
        if (voice.Enabled) voice.Play();
    }

    /// <summary>Makes the shot voices now (a level load calls this), so that no shot builds one.</summary>
    public void PrepareShotVoices()
    {
        for (var i = 0; i < ShotVoices; i++) ShotVoice(i);
    }

    // The boom's sources are kept and restarted: a source per shot would be garbage in every fight.
    private AudioSource ShotVoice(int index)
    {
        var voice = _shotVoices[index];
        if (voice == null || voice.IsDestroyed || voice.GameObject.IsDestroyPending)
            _shotVoices[index] = voice = TankAudioManager.PlayAudio(_playerTank?.GameObject ?? GameObject, "FireSound", 30f, 500f, 1f,
                tankConfig?.ammo?.fireSoundClip?.Clip, false, false, false);
        return voice;
    }
}
