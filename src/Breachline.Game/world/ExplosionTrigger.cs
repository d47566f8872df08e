using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Scenes;

namespace Breachline.Game.world;

/// <summary>
/// The one blast of the game world: after its delay it raises its events, spawns its effect, damages
/// every owner of a "Target" collider in reach once for its whole life, breaks destructibles and throws
/// loose bodies. Barrels, fuel tanks, backpacks, vehicles and wrecks all explode through it.
/// </summary>
public sealed class ExplosionTrigger : Component
{
    public const string TargetTag = "Target";
    public const string DestructibleTag = "Destructible";
    public const float UpwardsModifier = 3f;
    private const int InitialColliderCapacity = 64;

    public Transform? explosionPoint;
    public ObjectTemplate? explosionParticle;
    public float force;
    public float radius;
    public float explosionDelay;
    public int damage = 2;
    public string soundKey = "explosion";
    public bool useLimit;
    public Vector3 limitCenter;
    public Vector3 limitSize;
    public EventBindings OnExplosion = new();
    /// <summary>The shared explosion channel; left out, the global binder's.</summary>
    public SharedEvent? explosionEvent;
    /// <summary>The shared play flag; left out, the global binder's.</summary>
    public SharedVariable<bool>? isPlaying;

    private readonly HashSet<DamageReceiver> _damagedReceivers = new(8);
    private Collider[] _found = new Collider[InitialColliderCapacity];
    private int _blasts;

    /// <summary>How many blasts this trigger has set off.</summary>
    public int BlastCount => _blasts;
    public bool HasDamaged(DamageReceiver receiver) => _damagedReceivers.Contains(receiver);

    public Vector3 Center => (explosionPoint ?? Transform).Position;

    /// <summary>Each call is a blast of its own after the delay (at once without one). A trigger whose
    /// object is inactive, or goes inactive before the delay is over, does not blast.</summary>
    public void Explosion()
    {
        if (!InActiveObject) return;
        if (explosionDelay > 0f) Engine.Scheduler.Post(explosionDelay, BlastIfActive, this, false, this, null);
        else Blast();
    }

    // A delayed call made from play: static, with the trigger as its state, so a blast allocates nothing.
    private static readonly Action<object?> BlastIfActive = static s =>
    {
        var trigger = (ExplosionTrigger)s!;
        if (trigger.InActiveObject) trigger.Blast();
    };

    /// <summary>The blast at once, without the delay.</summary>
    public void Blast()
    {
        _blasts++;
        OnExplosion.Invoke();
        (explosionEvent ?? GlobalBinder.Instance?.explosionEvent)?.Raise();
        if (explosionParticle != null) EffectPool.Of(Engine).Spawn(explosionParticle, Transform.Position, Transform.Rotation);
        if (radius > 0f) HitAround(Center);
        var playing = isPlaying ?? GlobalBinder.Instance?.isPlaying;
        // During play the explosion sound belongs to the explosion channel's listener, so it never doubles.
        if (playing == null || !playing.Value) SoundManager.PlaySoundEffect(soundKey);
    }

    private void HitAround(Vector3 center)
    {
        var physics = Engine.Physics();
        var count = physics.OverlapSphere(center, radius, _found);
        while (count == _found.Length)
        {
            _found = new Collider[_found.Length * 2];
            count = physics.OverlapSphere(center, radius, _found);
        }
        // Copied out first: a receiver's death may set off this very trigger's neighbours, and their
        // blasts use their own buffers, but this loop must not see colliders destroyed under it.
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            if (c.IsDestroyed) continue;
            var go = c.GameObject;
            if (go.CompareTag(PlayerTag)) continue;
            if (useLimit && !InsideLimit(go.Transform.Position, origin)) continue;
            if (go.CompareTag(DestructibleTag))
            {
                go.GetComponentInParent<DestructibleController>()?.Destruct(force, center, radius, UpwardsModifier);
                continue;
            }
            if (go.CompareTag(TargetTag))
            {
                var receiver = go.GetComponentInParent<DamageReceiver>();
                if (receiver != null && _damagedReceivers.Add(receiver)) receiver.Hit(damage);
            }
            var body = go.GetComponent<Rigidbody>();
            // A living enemy stands on a kinematic body of its own: a blast hurts it but never knocks it over.
            if (body == null || body.IsDestroyed || go.CompareTag(EnemyTag)) continue;
            body.isKinematic = false;
            body.AddExplosionForce(force, center, radius, UpwardsModifier);
        }
    }

    private const string PlayerTag = "Player";
    private const string EnemyTag = "Enemy";

    private bool InsideLimit(Vector3 position, Vector3 origin)
    {
        var half = limitSize * 0.5f;
        var d = Vector3.Abs(position - (origin + limitCenter));
        return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z;
    }
}
