using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>
/// A vehicle shot to pieces: when its health runs out it catches fire, burns for its delay, explodes
/// through its trigger, throws its top part off and is gone 2 s after the blast began.
/// </summary>
public sealed class VehicleBlaster : Component
{
    public const float RemovalDelay = 2f;
    public const float TopMass = 2.5f;
    public const float TopDrag = 1.5f;
    public const float TopThrowRadius = 10f;

    public ParticleSystem? flameParticle;
    public ExplosionTrigger? explosionTrigger;
    public GameObject? topObject;
    public SharedReference<int> health = new();
    public float explosionDelay;
    public float stage2ExplosionForce;

    private HealthSubscription _subscription;
    // The roof's body, made switched off with the vehicle: added at the blast, it would be built in the fight.
    private Rigidbody? _topBody;
    [ThreadStatic] private static List<Rigidbody>? _bodies;

    public bool IsBurning { get; private set; }

    protected override void OnFirstFrame()
    {
        _subscription.Subscribe(health, HealthChanged);
        if (topObject == null || topObject.IsDestroyed || topObject.GetComponent<Rigidbody>() != null) return;
        _topBody = topObject.AddComponent<Rigidbody>();
        _topBody.Enabled = false;
    }

    private void HealthChanged(int value)
    {
        if (value > 0 || IsBurning) return;
        IsBurning = true;
        _subscription.Unsubscribe();
        if (!InActiveObject) return;
        flameParticle?.Play();
        if (explosionDelay > 0f) Engine.Scheduler.Post(explosionDelay, ExplodeLater, this, false, this, null);
        else Explode();
    }

    // Delayed calls made in play: static, with the vehicle as their state, so a burning car allocates nothing.
    // A vehicle whose object went inactive meanwhile is left as it is, like any routine of an inactive object.
    private static readonly Action<object?> ExplodeLater = static s =>
    {
        var v = (VehicleBlaster)s!;
        if (v.InActiveObject) v.Explode();
    };
    private static readonly Action<object?> RemoveLater = static s =>
    {
        var v = (VehicleBlaster)s!;
        if (v.InActiveObject) Destroy(v.GameObject);
    };

    private void Explode()
    {
        Engine.GetService<RunCounters>()?.Add("vehiclesDestroyed", 1);
        if (explosionTrigger != null && !explosionTrigger.IsDestroyed) explosionTrigger.Explosion();
        ThrowTop();
        Engine.Scheduler.Post(RemovalDelay, RemoveLater, this, false, this, null);
    }

    private void ThrowTop()
    {
        if (topObject == null || topObject.IsDestroyed) return;
        // A roof that already flies (thrown by an earlier blast) keeps the body it has, and only that one.
        var bodies = _bodies ??= new List<Rigidbody>(2);
        topObject.GetComponents(bodies);
        var flying = bodies.Count > 1 || (bodies.Count == 1 && bodies[0] != _topBody);
        bodies.Clear();
        if (flying)
        {
            if (_topBody != null) Destroy(_topBody);
            return;
        }
        var body = _topBody ?? topObject.AddComponent<Rigidbody>();
        if (body.Enabled) return;
        body.Enabled = true;
        body.mass = TopMass;
        body.drag = TopDrag;
        body.angularDrag = TopDrag;
        body.isKinematic = false;
        body.useGravity = true;
        body.interpolate = true;
        var at = topObject.Transform.Position + new Vector3(2f, 0f, 0f);
        body.AddExplosionForce(stage2ExplosionForce, at, TopThrowRadius, ExplosionTrigger.UpwardsModifier);
    }

    protected override void OnDestroyed() => _subscription.Unsubscribe();
}
