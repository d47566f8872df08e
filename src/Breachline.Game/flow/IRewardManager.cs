namespace Breachline.Game.flow;

/// <summary>
/// The level's reward counters, registered as an engine service by the reward manager. The quit
/// save pays a total the result screen has not paid yet, once.
/// </summary>
public interface IRewardManager
{
    void ResetValues();
    void PayPendingTotal();
}
