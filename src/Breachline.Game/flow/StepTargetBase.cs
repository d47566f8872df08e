using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// What every target of a level step shares: it joins the nearest step on or above its object, and
/// its death is booked once, the kill counters first, so that whatever reacts to the step's end
/// already sees the new counts. Removed alive (with its level, say), it still leaves its step and
/// counts as a kill; never joined (its step was switched off before its first frame), it leaves
/// nothing to undo.
/// </summary>
public abstract class StepTargetBase : Component, IStepTarget
{
    /// <summary>A counter this target raises by 1 when it dies; several targets may share one.</summary>
    public SharedVariable<int>? killAmount;

    private bool _dead;

    public LevelStep? Step { get; private set; }
    public bool IsDead => _dead;

    /// <summary>Raised once, after the death is booked, when the target is killed; not when it is removed alive.</summary>
    public event Action<StepTargetBase>? Killed;

    /// <summary>Finds the step and registers with it; the target calls this on its first frame.</summary>
    protected void JoinStep()
    {
        Step = GetComponentInParent<LevelStep>();
        Step?.Register(this);
    }

    /// <summary>Counts the kill and tells the step, at most once.</summary>
    public void OnDeath() => Die(true);

    private void Die(bool killed)
    {
        if (_dead) return;
        _dead = true;
        if (killAmount != null) killAmount.Value += 1;
        var kills = ChapterManager.Instance?.killCount;
        if (kills != null) kills.Value += 1;
        Step?.TargetDeath(this);
        AfterDeath();
        if (killed) Killed?.Invoke(this);
    }

    /// <summary>The target's own part of its death, once the step knows of it.</summary>
    protected abstract void AfterDeath();

    protected override void OnDestroyed()
    {
        if (!_dead && Step != null) Die(false);
    }
}
