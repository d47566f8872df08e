namespace Breachline.Game.world;

/// <summary>A fuel tank: explodes through its trigger when its health runs out.</summary>
public sealed class FuelTank : HealthExplosive
{
    public ExplosionTrigger? explosionTrigger;

    protected override void Explode()
    {
        if (explosionTrigger != null && !explosionTrigger.IsDestroyed) explosionTrigger.Explosion();
    }
}
