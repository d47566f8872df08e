namespace Breachline.Game.world;

/// <summary>Which moment of a touch a listener reacts to.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
