namespace Breachline.Platform.Physics;

/// <summary>How two touching materials' friction or bounciness make one value. When the two
/// colliders disagree the rule that comes later in this list wins.</summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
