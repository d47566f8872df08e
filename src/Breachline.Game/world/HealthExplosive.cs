using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.world;

/// <summary>
/// Something that explodes once when its health runs out: it switches itself off at the moment it
/// goes, so later hits on the wreck (health falling further) set nothing off again.
/// </summary>
public abstract class HealthExplosive : Component
{
    public SharedReference<int> health = new();

    private HealthSubscription _subscription;

    public bool HasExploded { get; private set; }

    protected override void OnFirstFrame() => _subscription.Subscribe(health, HealthChanged);

    private void HealthChanged(int value)
    {
        if (value > 0 || !Enabled || IsDestroyed) return;
        Enabled = false;
        HasExploded = true;
        Engine.GetService<RunCounters>()?.Add("propsExploded", 1);
        Explode();
    }

    /// <summary>Sets the blast off; called once, after the component has switched itself off.</summary>
    protected abstract void Explode();

    protected override void OnDestroyed() => _subscription.Unsubscribe();
}
