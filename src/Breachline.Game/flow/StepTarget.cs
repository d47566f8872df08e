using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// A simple target of a level step: it registers with the nearest step above it on its first
/// frame and dies once, when its health reaches 0 or below or when it is removed alive. The kill
/// counters rise before the step learns of the death.
/// </summary>
public sealed class StepTarget : Component, IStepTarget
{
    /// <summary>Bind it to a per-instance copy so that one target's damage moves no other's health.</summary>
    public SharedReference<int> health = new(1);
    public SharedVariable<int>? killAmount;
    /// <summary>Shown while alive; hidden at death, when <see cref="deadVisual"/> shows instead.</summary>
    public GameObject? aliveVisual;
    public GameObject? deadVisual;

    private SharedEvent<int>? _healthChanged;
    private Action<int>? _onHealth;
    private bool _dead;

    public LevelStep? Step { get; private set; }
    public bool IsDead => _dead;

    protected override void OnCreate()
    {
        if (deadVisual != null) deadVisual.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        Step = GetComponentInParent<LevelStep>();
        Step?.Register(this);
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
        if (_dead) return;
        health.Value -= damage;
        // A fixed (unbound) health has no change event to tell us.
        if (_healthChanged == null && health.Value <= 0) OnDeath();
    }

    private void OnHealthChanged(int value)
    {
        if (value <= 0) OnDeath();
    }

    /// <summary>The death bookkeeping; runs at most once.</summary>
    public void OnDeath()
    {
        if (_dead) return;
        _dead = true;
        if (killAmount != null) killAmount.Value += 1;
        var kills = ChapterManager.Instance?.killCount;
        if (kills != null) kills.Value += 1;
        Step?.TargetDeath(this);
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
        if (aliveVisual != null && !aliveVisual.IsDestroyed) aliveVisual.SetActive(false);
        if (deadVisual != null && !deadVisual.IsDestroyed) deadVisual.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        // Removed alive (with its level, say): it still leaves its step and counts as a kill.
        if (!_dead && Step != null) OnDeath();
    }
}
