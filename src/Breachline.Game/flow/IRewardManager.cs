namespace Breachline.Game.flow;

/// <summary>
/// The level's reward counters, registered as an engine service by the reward manager. A decided
/// outcome owes the level's pay until the result screen pays it; whatever ends that screen's chance
/// first (a quit, a new level, the menu) pays it instead, once.
/// </summary>
public interface IRewardManager
{
    void ResetValues();
    /// <summary>The level is won or lost: its counters are now owed as pay.</summary>
    void OweLevelPay();
    /// <summary>Pays what is still owed (rows made and counters not yet turned into rows) and returns it; 0 when nothing is owed.</summary>
    int PayOwed();
}
