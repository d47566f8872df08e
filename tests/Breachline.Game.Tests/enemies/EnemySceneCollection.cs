namespace Breachline.Game.Tests.enemies;

/// <summary>
/// Scenes with the player's tank run alone: the tank and its gun keep a process-wide instance, which
/// enemy fire reads, so two such scenes at once would shoot at each other's tanks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EnemySceneCollection
{
    public const string Name = "enemy scenes";
}
