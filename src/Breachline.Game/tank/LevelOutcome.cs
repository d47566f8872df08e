namespace Breachline.Game.tank;

/// <summary>One level's result in the bot's run statistics: which chapter and level of it (1-based) it was, and how it went.</summary>
public sealed record LevelOutcome(int level, string chapter, int chapterLevel, string outcome, double kills, double shotsFired, double simulatedSeconds);
