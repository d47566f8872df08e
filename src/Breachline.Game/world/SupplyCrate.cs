using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;

namespace Breachline.Game.world;

/// <summary>
/// A crate of supplies standing in a level. A blast that breaks it adds its loot to the level's
/// bonus loot, once, and it shows its broken look. It is no target of its step: the step ends
/// whether it stands or not.
/// </summary>
public sealed class SupplyCrate : Component
{
    /// <summary>Bind it to a per-instance copy, the same one as the crate's damage receiver.</summary>
    public SharedReference<int> health = new(1);
    [Min(0)] public int loot = 150;
    public SharedVariable<int>? bonusLoot;
    public GameObject? intactVisual;
    public GameObject? brokenVisual;

    private SharedEvent<int>? _healthChanged;
    private Action<int>? _onHealth;
    private bool _broken;

    public bool IsBroken => _broken;

    protected override void OnFirstFrame()
    {
        // Hidden only now, once its models are built with the rest of the level: built at the break,
        // they would be made in the middle of a fight.
        if (brokenVisual != null && !_broken) brokenVisual.SetActive(false);
        _healthChanged = health.Changed;
        _onHealth = OnHealthChanged;
        _healthChanged?.Register(_onHealth);
        if (health.Value <= 0) Break();
    }

    protected override void OnDestroyed()
    {
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
    }

    private void OnHealthChanged(int value)
    {
        if (value <= 0) Break();
    }

    private void Break()
    {
        if (_broken) return;
        _broken = true;
        if (bonusLoot != null) bonusLoot.Value += loot;
        if (intactVisual != null && !intactVisual.IsDestroyed) intactVisual.SetActive(false);
        if (brokenVisual != null && !brokenVisual.IsDestroyed) brokenVisual.SetActive(true);
    }
}
