namespace Breachline.Game.tank;

/// <summary>One level's result in the bot's run statistics.</summary>
public sealed record LevelOutcome(int level, string outcome, double kills, double shotsFired, double simulatedSeconds);
