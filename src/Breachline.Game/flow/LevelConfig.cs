using Breachline.Platform.Scenes;

namespace Breachline.Game.flow;

/// <summary>One level of a chapter: the template whose root carries a <see cref="Level"/>.</summary>
public sealed class LevelConfig
{
    public ObjectTemplate? levelTemplate;
}
