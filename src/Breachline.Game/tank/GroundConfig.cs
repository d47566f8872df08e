using Breachline.Platform.Content;

namespace Breachline.Game.tank;

/// <summary>The grounds a wheel knows. The first entry is also what a wheel uses on unknown ground or in the air.</summary>
public sealed class GroundConfig : Asset
{
    [MinCount(1)] public List<GroundMaterialFrictions> frictions = new();
}
