namespace Breachline.Game.world;

/// <summary>An explosive barrel: its trigger blasts when its health runs out.</summary>
public sealed class Barrel : HealthExplosive
{
    public ExplosionTrigger? explosionTrigger;

    protected override void Explode()
    {
        if (explosionTrigger == null || explosionTrigger.IsDestroyed) return;
        explosionTrigger.Explosion();
    }
}
