using Breachline.Game.flow;
using Breachline.Platform.Hosting;

namespace Breachline.Game.enemies;

/// <summary>
/// Makes its object a target of the level step above it. Its death is booked once: when the AI
/// reports Dead, when the enemy is removed alive, or when a caller reports the end another way
/// (<see cref="StepTargetBase.OnDeath"/>).
/// </summary>
public sealed class Enemy : StepTargetBase
{
    private EnemyAI? _ai;
    private Action<EnemyAI.State>? _onState;

    public EnemyAI? AI => _ai;

    protected override void OnFirstFrame()
    {
        JoinStep();
        _ai = GetComponent<EnemyAI>();
        if (_ai == null) return;
        _onState = StateChanged;
        _ai.OnAIStateChange += _onState;
        // The AI may have died on its own first frame, before this one listened.
        if (_ai.AIState == EnemyAI.State.Dead) OnDeath();
    }

    private void StateChanged(EnemyAI.State state)
    {
        if (state != EnemyAI.State.Dead || IsDead) return;
        // The run's statistics count enemies actually killed, not those removed with their level.
        Engine.GetService<RunCounters>()?.Add("kills", 1);
        OnDeath();
    }

    protected override void AfterDeath()
    {
        if (_ai != null && _onState != null) _ai.OnAIStateChange -= _onState;
    }
}
