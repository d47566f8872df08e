using Breachline.Game.flow;
using Breachline.Platform.Objects;

namespace Breachline.Game.ui;

/// <summary>
/// Pops a <see cref="RewardView"/> over the step target it belongs to when that target is killed
/// and the kill pays: the number is what the reward table pays for one more count of the target's
/// kill counter, the amount the result screen will count for it.
/// </summary>
public sealed class TargetRewardPopup : Component
{
    public RewardManager? rewardManager;
    /// <summary>The number to pop; the one on this object when left out.</summary>
    public RewardView? rewardView;

    private StepTargetBase? _target;
    private Action<StepTargetBase>? _onKilled;

    /// <summary>What the target's kill pays; 0 when it pays nothing (or there is no target).</summary>
    public int Price => rewardManager?.PriceOf(_target?.killAmount) ?? 0;

    protected override void OnFirstFrame()
    {
        rewardView ??= GetComponent<RewardView>();
        _target = GetComponentInParent<StepTargetBase>();
        if (_target == null) return;
        if (Price > 0) RewardView.Prepare(Price);
        _onKilled = OnKilled;
        _target.Killed += _onKilled;
    }

    protected override void OnDestroyed()
    {
        if (_target != null && _onKilled != null) _target.Killed -= _onKilled;
    }

    private void OnKilled(StepTargetBase target)
    {
        var price = Price;
        if (price > 0 && rewardView != null) rewardView.ShowOver(target.Transform, price);
    }
}
