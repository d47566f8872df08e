namespace Breachline.Platform.Animation;

/// <summary>
/// A move from one state (or from any state when <see cref="from"/> is null) to another when all
/// conditions hold, cross-fading over <see cref="duration"/> seconds. With an exit time (≥ 0) it
/// also waits until the source state has played that share of its length (1 = once through).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState? from;
    public AnimatorState to = null!;
    public float duration = 0.25f;
    public float exitTime = -1f;
    public AnimatorCondition[] conditions = [];
    /// <summary>For any-state transitions: may restart the state it would leave.</summary>
    public bool canTransitionToSelf;
}
