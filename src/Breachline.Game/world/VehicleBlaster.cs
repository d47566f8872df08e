using System.Collections;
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

    public bool IsBurning { get; private set; }

    protected override void OnFirstFrame() => _subscription.Subscribe(health, HealthChanged);

    private void HealthChanged(int value)
    {
        if (value > 0 || IsBurning) return;
        IsBurning = true;
        _subscription.Unsubscribe();
        StartRoutine(Destruction());
    }

    private IEnumerator Destruction()
    {
        flameParticle?.Play();
        if (explosionDelay > 0f) yield return RoutineHelper.WaitSeconds(explosionDelay);
        Engine.GetService<RunCounters>()?.Add("vehiclesDestroyed", 1);
        if (explosionTrigger != null && !explosionTrigger.IsDestroyed) explosionTrigger.Explosion();
        ThrowTop();
        yield return RoutineHelper.WaitSeconds(RemovalDelay);
        Destroy(GameObject);
    }

    private void ThrowTop()
    {
        if (topObject == null || topObject.IsDestroyed) return;
        // A roof that already flies (thrown by an earlier blast) keeps the body it has.
        if (topObject.GetComponent<Rigidbody>() != null) return;
        var body = topObject.AddComponent<Rigidbody>();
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
