using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// A simple target of a level step: it dies when its health reaches 0 or below, and then shows
/// its dead look instead of its living one.
/// </summary>
public sealed class StepTarget : StepTargetBase
{
    /// <summary>Bind it to a per-instance copy so that one target's damage moves no other's health.</summary>
    public SharedReference<int> health = new(1);
    /// <summary>Shown while alive; hidden at death, when <see cref="deadVisual"/> shows instead.</summary>
    public GameObject? aliveVisual;
    public GameObject? deadVisual;

    private SharedEvent<int>? _healthChanged;
    private Action<int>? _onHealth;

    protected override void OnCreate()
    {
        if (deadVisual != null) deadVisual.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        JoinStep();
        _healthChanged = health.Changed;
        if (_healthChanged != null)
        {
            _onHealth = OnHealthChanged;
            _healthChanged.Register(_onHealth);
        }
        if (health.Value <= 0) OnDeath();
    }

    /// <summary>Lowers the health by <paramref name="damage"/>; the death follows from the value.</summary>
    public void Hit(int damage)
    {
        if (IsDead) return;
        health.Value -= damage;
        // A fixed (unbound) health has no change event to tell us.
        if (_healthChanged == null && health.Value <= 0) OnDeath();
    }

    private void OnHealthChanged(int value)
    {
        if (value <= 0) OnDeath();
    }

    protected override void AfterDeath()
    {
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
        if (aliveVisual != null && !aliveVisual.IsDestroyed) aliveVisual.SetActive(false);
        if (deadVisual != null && !deadVisual.IsDestroyed) deadVisual.SetActive(true);
    }
}
