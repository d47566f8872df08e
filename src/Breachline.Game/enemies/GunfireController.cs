using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Game.enemies;

/// <summary>
/// An enemy's gun: while its AI is in Fire it shoots bursts of visible bullets at the player's tank.
/// Whether a bullet is to hit is decided when it leaves, by the shared can-hit flag; the first hit
/// to arrive clears the flag, and the hit manager sets it again later, so fire hits at a paced rate.
/// </summary>
public sealed class GunfireController : Component
{
    public const float NextBurstMin = 0.02f;
    public const float NextBurstMax = 2f;
    public const float HiddenProjectileSeconds = 3f;

    /// <summary>The enemy's AI; left empty, the one on this object or below it.</summary>
    public EnemyAI? ai;
    public ObjectTemplate? muzzleTemplate;
    public Transform? muzzlePosition;
    [Min(0)] public float shotDelay = 0.5f;
    [Min(0)] public int numberOfBullet = 1;
    [Min(0)] public float delayBetweenBullets = 0.1f;
    [Min(0)] public float bulletTargetOffset = 0.4f;
    public int damage = 1;
    public SoundItem? defaultShootSound;
    public ObjectTemplate? projectileTemplate;
    public GameObject? projectileToDisableOnFire;
    /// <summary>The shared enemy-can-hit flag; left empty, the global binder's is used.</summary>
    public SharedVariable<bool>? canHit;

    private bool _isEnabled;
    private bool _disabledForGood;
    private double _lastShootStartTime;
    private double _lastShootTime = double.NegativeInfinity;
    private int _firedBulletCount;
    private Vector3? _parentProjectileHitPoint;
    private SharedVariable<bool>? _canHit;
    private Action<EnemyAI.State>? _onState;
    private Action? _hitCallback;
    private Random? _random;
    private string? _soundKey;
    private Action<SoundController>? _placeShotSound;
    private Vector3 _shotSoundPosition;

    /// <summary>Raised with each bullet that leaves, for the body's recoil.</summary>
    public event Action? OnBulletFired;

    public int BulletsFired { get; private set; }
    public int HitsFired { get; private set; }
    public bool IsShooting => _isEnabled;

    /// <summary>The sound key of <see cref="defaultShootSound"/> (its file name), or null without one.</summary>
    public string? ShotSoundKey => defaultShootSound?.Id is { } id ? id[(id.LastIndexOf('/') + 1)..] : null;

    protected override void OnFirstFrame()
    {
        ai ??= GetComponent<EnemyAI>() ?? GetComponentInChildren<EnemyAI>();
        _canHit = canHit ?? GlobalBinder.Instance?.enemySoldierCanHit;
        _random = Engine.Random.Stream("enemy-guns");
        _hitCallback = HitTank;
        _lastShootStartTime = 0f;
        if (defaultShootSound != null)
        {
            _soundKey = ShotSoundKey;
            _placeShotSound = PlaceShotSound;
        }
        if (ai == null) return;
        _onState = StateChanged;
        ai.OnAIStateChange += _onState;
        _isEnabled = ai.AIState == EnemyAI.State.Fire;
    }

    private void StateChanged(EnemyAI.State state)
    {
        _isEnabled = state == EnemyAI.State.Fire;
        if (!_isEnabled && _firedBulletCount > 0)
        {
            // Left Fire mid-burst: the burst is over, or the cover routine would wait on it for ever.
            _firedBulletCount = 0;
            _parentProjectileHitPoint = null;
            if (ai != null) ai.IsFiring = false;
        }
        if (state != EnemyAI.State.Dead) return;
        if (ai != null && _onState != null) ai.OnAIStateChange -= _onState;
        _disabledForGood = true;
        Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!_isEnabled || _disabledForGood) return;
        var t = Time.time;
        if (t < _lastShootStartTime + shotDelay) return;
        if (_firedBulletCount < numberOfBullet)
        {
            if (t < _lastShootTime + delayBetweenBullets) return;
            if (ai != null) ai.IsFiring = true;
            FireBullet(t);
            return;
        }
        if (ai != null) ai.IsFiring = false;
        _firedBulletCount = 0;
        _parentProjectileHitPoint = null;
        _lastShootStartTime = t + Platform.Timing.RandomStreams.Range(_random!, NextBurstMin, NextBurstMax);
    }

    private void FireBullet(double t)
    {
        var muzzle = muzzlePosition ?? Transform;
        if (delayBetweenBullets > 0f || _firedBulletCount == 0)
        {
            // The flash lives a blink, so it need not follow the muzzle; the shared effect pool keeps it.
            if (muzzleTemplate != null) EffectPool.Of(Engine).Spawn(muzzleTemplate, muzzle.Position, muzzle.Rotation);
            if (_soundKey != null)
            {
                _shotSoundPosition = muzzle.Position;
                SoundManager.PlaySoundEffect(_soundKey, 0f, null, _placeShotSound);
            }
        }
        // Later bullets keep to the burst's own beat, not to the frame that happened to fire the last
        // one: a frame late for one bullet does not push back the rest, so a burst lasts as long at any
        // frame rate (the beat never runs ahead of the frame, since a bullet only leaves once it is due).
        _lastShootTime = _firedBulletCount == 0 ? t : _lastShootTime + delayBetweenBullets;
        _firedBulletCount++;
        BulletsFired++;
        if (projectileToDisableOnFire != null)
        {
            projectileToDisableOnFire.SetActive(false);
            Engine.Scheduler.Post(HiddenProjectileSeconds, ReEnableLater, this, false, this, nameof(ReEnableDisabledProjectile));
        }
        var handler = EnemyAimTargetHandler.Instance;
        var hit = _canHit == null || _canHit.Value;
        Vector3 target;
        if (hit)
        {
            target = handler?.GetHitTarget() ?? muzzle.Position;
            _parentProjectileHitPoint ??= target;
            HitsFired++;
        }
        else
        {
            var side = handler?.GetRandomHorizontalDirection() ?? 1;
            if (_parentProjectileHitPoint is { } first)
                target = handler?.GetTargetRelativeToParent(first, bulletTargetOffset) ?? first;
            else
            {
                target = handler?.GetMissTarget(side) ?? muzzle.Position + muzzle.Forward * 30f;
                _parentProjectileHitPoint = target;
            }
        }
        if (projectileTemplate != null)
        {
            var go = EnemyObjectPool.Of(Engine).Spawn(projectileTemplate, muzzle.Position, muzzle.Rotation, null);
            go.GetComponent<WeaponBullet>()?.Init(target, hit ? _hitCallback : null);
        }
        OnBulletFired?.Invoke();
    }

    // The sound starts a frame or so after the shot, once its item is loaded; it is heard where the
    // gun was when it fired, even if the soldier has moved or died since.
    private void PlaceShotSound(SoundController sound) => sound.Transform.Position = _shotSoundPosition;

    // Posted at every rocket: static, with the gun as its state, so a shot allocates nothing.
    private static readonly Action<object?> ReEnableLater = static s => ((GunfireController)s!).ReEnableDisabledProjectile();

    public void ReEnableDisabledProjectile()
    {
        if (projectileToDisableOnFire != null && !projectileToDisableOnFire.IsDestroyed) projectileToDisableOnFire.SetActive(true);
    }

    // A hit lands only while the game is in play; the flag is cleared with the first hit that does.
    private void HitTank()
    {
        var playing = GlobalBinder.Instance?.isPlaying;
        if (playing != null && !playing.Value) return;
        var tank = PlayerTankController.Instance;
        if (tank == null || tank.IsDestroyed) return;
        // From the gun as it is now: the mark on the player's screen points at whoever fired.
        tank.GetComponent<DamageReceiver>()?.Hit(damage, (muzzlePosition ?? Transform).Position);
        if (_canHit != null && _canHit.Value) _canHit.Value = false;
    }

    protected override void OnDestroyed()
    {
        if (ai != null && _onState != null) ai.OnAIStateChange -= _onState;
    }
}
