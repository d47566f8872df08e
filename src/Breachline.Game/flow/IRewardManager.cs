namespace Breachline.Game.flow;

/// <summary>
/// The level's reward counters, registered as an engine service by the reward manager. A decided
/// outcome owes the level's pay until the result screen pays it; whatever ends that screen's chance
/// first (a quit, a new level, the menu) pays it instead, once. The level's bonus loot is owed from
/// the outcome too, and paid apart: by whoever shows the loot page, or by the quit.
/// </summary>
public interface IRewardManager
{
    void ResetValues();
    /// <summary>The level is won or lost: its counters are now owed as pay.</summary>
    void OweLevelPay();
    /// <summary>Pays what is still owed (rows made and counters not yet turned into rows) and returns it; 0 when nothing is owed.</summary>
    int PayOwed();
    /// <summary>The bonus loot set aside by the level's outcome and not paid yet.</summary>
    int OwedLoot { get; }
    /// <summary>Pays the owed bonus loot into the money and returns it; 0 when none is owed.</summary>
    int PayOwedLoot();
    /// <summary>A step begins: its counts so far are what a restart of the step keeps.</summary>
    void NoteStepStart();
    /// <summary>A step restarts: the counters go back to what they held when it began.</summary>
    void RestoreStepStart();
}
