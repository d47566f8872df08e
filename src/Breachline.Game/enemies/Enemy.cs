using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>
/// Makes its object a target of the level step above it. The death bookkeeping (kill counters,
/// then the step) runs once: when the AI reports Dead, when the enemy is removed alive, or when a
/// caller reports the end another way (<see cref="OnDeath"/>).
/// </summary>
public sealed class Enemy : Component, IStepTarget
{
    /// <summary>A counter this enemy raises by 1 when it dies; several enemies may share one.</summary>
    public SharedVariable<int>? killAmount;

    private EnemyAI? _ai;
    private Action<EnemyAI.State>? _onState;
    private bool _registered;
    private bool _dead;

    public LevelStep? Step { get; private set; }
    public EnemyAI? AI => _ai;
    public bool IsDead => _dead;

    protected override void OnFirstFrame()
    {
        Step = GetComponentInParent<LevelStep>();
        if (Step != null)
        {
            Step.Register(this);
            _registered = true;
        }
        _ai = GetComponent<EnemyAI>();
        if (_ai == null) return;
        _onState = StateChanged;
        _ai.OnAIStateChange += _onState;
        // The AI may have died on its own first frame, before this one listened.
        if (_ai.AIState == EnemyAI.State.Dead) OnDeath();
    }

    private void StateChanged(EnemyAI.State state)
    {
        if (state != EnemyAI.State.Dead || _dead) return;
        // The run's statistics count enemies actually killed, not those removed with their level.
        Engine.GetService<RunCounters>()?.Add("kills", 1);
        OnDeath();
    }

    /// <summary>
    /// Counts the kill and tells the step, at most once. The counters rise first, so whatever
    /// reacts to the step's end already sees the new counts.
    /// </summary>
    public void OnDeath()
    {
        if (_dead) return;
        _dead = true;
        if (killAmount != null) killAmount.Value += 1;
        var kills = ChapterManager.Instance?.killCount;
        if (kills != null) kills.Value += 1;
        Step?.TargetDeath(this);
        if (_ai != null && _onState != null) _ai.OnAIStateChange -= _onState;
    }

    protected override void OnDestroyed()
    {
        // Never registered (its step was switched off before its first frame): nothing to undo.
        if (!_registered || _dead) return;
        OnDeath();
    }
}
