using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Game.world;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Scenes;

namespace Breachline.Game.tank;

/// <summary>
/// A fired shell: flies under physics and explodes at its first contact or when its life runs out.
/// The blast pushes loose bodies and damages every owner with a <see cref="DamageReceiver"/> once.
/// A shell from a template goes back to its <see cref="ShellRack"/> at the end of the frame it exploded in.
/// </summary>
public sealed class TankAmmoProjectile : Component, IContactListener
{
    /// <summary>Reach of the damage sphere; the push has its own radius in the ammunition config.</summary>
    public const float BlastRadius = 5f;
    // Sized for a shell into a broken wall (a few hundred pieces in reach), so play never grows it.
    private const int MaxBlastColliders = 512;

    /// <summary>The layers searched for the blast.</summary>
    public int collisionMask = PhysicsLayers.AllLayers;
    /// <summary>The shared shell-fired channel, raised with the shell's object at launch.</summary>
    public SharedEvent<GameObject>? fireEvent;
    public DataManager? dataManager;
    public UpgradeList? damageUpgradeList;
    /// <summary>What the shell was made from; with it the spent shell is parked for reuse instead of destroyed.</summary>
    [NotConfigured] public ObjectTemplate? template;

    private Rigidbody? _rigidbody;
    private TankAmmoConfig? _ammoConfig;
    private PlayerTankController? _shooter;
    private float _lifeTime;
    private bool _exploded;
    private bool _parkPending;
    private bool _parked;
    private Vector3? _slot;

    // One buffer per nesting level: a receiver's death may set off another blast inside this one's loop.
    // Per thread, because each engine runs on its own thread (tests run several at once). Both grow on
    // demand and are kept, so a crowded blast or a long chain costs an allocation once, not every time.
    [ThreadStatic] private static List<Collider[]>? _blastBuffers;
    [ThreadStatic] private static List<List<GameObject>>? _damagedLists;
    [ThreadStatic] private static int _depth;

    public bool HasExploded => _exploded;
    /// <summary>Spent and waiting in its rack: still, hidden and out of reach of the level.</summary>
    public bool IsParked => _parked;
    public float LifeTime => _lifeTime;

    /// <summary>Called by <see cref="TankAmmoConfig.SpawnProjectile"/> before the launch speed is given.</summary>
    /// <summary>Makes the blast buffers for <paramref name="depths"/> blasts inside one another (a shell's
    /// blast setting off another's); a level's load calls it, so that the first blasts of a fight find them made.</summary>
    public static void PrepareBlasts(int depths)
    {
        _blastBuffers ??= new List<Collider[]>(4);
        _damagedLists ??= new List<List<GameObject>>(4);
        while (_blastBuffers.Count < depths)
        {
            _blastBuffers.Add(new Collider[MaxBlastColliders]);
            _damagedLists.Add(new List<GameObject>(16));
        }
    }

    public void Initialize(TankAmmoConfig config, PlayerTankController? shooter = null)
    {
        fireEvent?.Raise(GameObject);
        _ammoConfig = config;
        _shooter = shooter;
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody == null) return;
        _rigidbody.continuousCollision = true;
        _rigidbody.interpolate = true;
    }

    protected override void OnFrame()
    {
        if (_exploded) return;
        _lifeTime += Time.deltaTime;
        if (_lifeTime > (_ammoConfig?.lifeTimeOfTheProjectile ?? 5)) Explode();
    }

    // Each step the shell also looks ahead along its path: the solver's look-ahead contacts can turn a
    // fast shell aside before it ever touches, which would leave the hit unreported.
    protected override void OnPhysicsStep()
    {
        if (_exploded || _rigidbody == null || _rigidbody.isKinematic) return;
        var v = _rigidbody.velocity;
        var reach = v.Length() * Time.deltaTime;
        if (reach < 1e-4f) return;
        var physics = Engine.Physics();
        var mask = physics.Layers.GetCollisionMask(GameObject.Layer);
        var from = _rigidbody.position;
        if (!physics.SphereCast(from, SweepRadius, v, out var hit, reach, mask, false, _rigidbody)) return;
        if (_shooter != null && IsPartOfShooter(hit.collider.GameObject)) return;
        Explode(from + Vector3.Normalize(v) * hit.distance, hit.collider);
    }

    private const float SweepRadius = 0.1f;

    public void OnContactBegin(in Contact contact)
    {
        // The tank's own colliders could touch the shell as it leaves the muzzle; those are not a hit.
        if (_shooter != null && IsPartOfShooter(contact.otherGameObject)) return;
        Explode(_rigidbody?.position ?? Transform.Position, contact.otherCollider);
    }

    /// <summary>The damage one receiver takes from this shell, from the damage upgrade in effect.</summary>
    public int Damage => DamageAt(dataManager, damageUpgradeList);

    /// <summary>What one shell does at the damage upgrade the player holds in <paramref name="data"/>.</summary>
    public static int DamageAt(DataManager? data, UpgradeList? damageList) =>
        damageList?.RoundedValueAtLevel(data?.upgradeData.damageUpgradeLevel ?? 1) ?? 0;

    /// <summary>Explodes once: a second contact in the same step, or the end of life after a contact, does nothing.</summary>
    public void Explode() => Explode(_rigidbody?.position ?? Transform.Position);

    /// <summary>Explodes once, at <paramref name="position"/>.</summary>
    public void Explode(Vector3 position) => Explode(position, null);

    /// <summary>Explodes once, at <paramref name="position"/>, against <paramref name="struck"/> when a
    /// collider stopped it: that collider hears first, so a hit on a part (a head) is known as such.</summary>
    public void Explode(Vector3 position, Collider? struck)
    {
        if (_exploded) return;
        _exploded = true;
        if (struck != null) ProjectileStrikeListener.Notify(struck, GameObject);
        var rotation = Transform.Rotation;
        var config = _ammoConfig;
        if (config?.explosionTemplate != null) EffectPool.Of(Engine).Spawn(config.explosionTemplate, position, rotation);

        var depth = _depth;
        PrepareBlasts(depth + 1);
        var buffers = _blastBuffers!;
        var damaged = _damagedLists![depth];
        damaged.Clear();
        _depth++;
        try
        {
            var physics = Engine.Physics();
            var buffer = buffers[depth];
            var count = physics.OverlapSphere(position, BlastRadius, buffer, collisionMask, false, _rigidbody);
            // A full buffer may have left colliders out: grow it until everything in reach fits.
            while (count == buffer.Length)
            {
                buffers[depth] = buffer = new Collider[buffer.Length * 2];
                count = physics.OverlapSphere(position, BlastRadius, buffer, collisionMask, false, _rigidbody);
            }
            for (var i = 0; i < count; i++)
            {
                var collider = buffer[i];
                var owner = ColliderBinder.OwnerOf(collider);
                buffer[i] = null!;
                if (collider.GameObject.CompareTag(ExplosionTrigger.DestructibleTag))
                {
                    BreakDestructible(collider, position, config, damaged);
                    continue;
                }
                if (damaged.Contains(owner) || owner.IsDestroyed) continue;
                if (_shooter != null && IsPartOfShooter(owner)) continue;
                var body = owner.GetComponent<Rigidbody>();
                if (body != null && config != null && !owner.CompareTag("Enemy"))
                {
                    body.isKinematic = false;
                    body.AddExplosionForce(config.explosionForce, position, config.explosionRadius, 0.3f);
                }
                var receiver = owner.GetComponent<DamageReceiver>();
                if (receiver == null) continue;
                receiver.Hit(Damage);
                damaged.Add(owner);
            }
        }
        finally
        {
            _depth--;
            damaged.Clear();
        }
        if (template != null) _parkPending = true;
        else Destroy(GameObject);
    }

    // The body lives until the end of the frame it exploded in, as a destroyed shell's would.
    protected override void OnAfterFrame()
    {
        if (!_parkPending) return;
        _parkPending = false;
        Park();
    }

    /// <summary>Takes the shell out of play into its rack: still, hidden, far below the level.</summary>
    internal void Park()
    {
        _exploded = true;
        _parked = true;
        _shooter = null;
        _rigidbody ??= GetComponent<Rigidbody>();
        var rack = ShellRack.Of(Engine);
        _slot ??= rack.NextSlot();
        ShowModel(false);
        if (_rigidbody != null)
        {
            _rigidbody.isKinematic = true;
            _rigidbody.Teleport(_slot.Value, Quaternion.Identity, true);
            // Asleep, the parked body drops out of the solver's work altogether.
            _rigidbody.Sleep();
        }
        else Transform.SetPositionAndRotation(_slot.Value, Quaternion.Identity);
        rack.Return(this);
    }

    /// <summary>Brings a parked shell back at a pose, at rest and ready for <see cref="Initialize"/>.</summary>
    internal void Unpark(Vector3 position, Quaternion rotation)
    {
        _exploded = false;
        _parked = false;
        _parkPending = false;
        _lifeTime = 0f;
        ShowModel(true);
        if (_rigidbody != null)
        {
            _rigidbody.isKinematic = false;
            _rigidbody.Teleport(position, rotation, true);
        }
        else Transform.SetPositionAndRotation(position, rotation);
    }

    private void ShowModel(bool show)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.SetActive(show);
    }

    // A wall is a prop the player expects a shell to break: it breaks as a blast breaks it, once per shell
    // however many of its colliders the blast reaches.
    private static void BreakDestructible(Collider collider, Vector3 position, TankAmmoConfig? config, List<GameObject> done)
    {
        var controller = collider.GameObject.GetComponentInParent<DestructibleController>();
        if (controller == null || config == null || done.Contains(controller.GameObject)) return;
        done.Add(controller.GameObject);
        controller.Destruct(config.explosionForce, position, config.explosionRadius, ExplosionTrigger.UpwardsModifier);
    }

    private bool IsPartOfShooter(GameObject go)
    {
        var root = _shooter!.Transform;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }
}
