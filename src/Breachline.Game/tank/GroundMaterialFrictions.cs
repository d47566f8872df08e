using Breachline.Platform.Scenes;

namespace Breachline.Game.tank;

/// <summary>How a wheel grips one kind of ground, and the dust it throws there.</summary>
public sealed class GroundMaterialFrictions
{
    /// <summary>The name of the ground collider's physics material this entry applies to.</summary>
    public string groundMaterial = "Default";
    public float forwardStiffness = 1f;
    public float sidewaysStiffness = 1f;
    /// <summary>Wheel damping rate at full gas.</summary>
    public float minimumDamp = 1f;
    /// <summary>Wheel damping rate without gas.</summary>
    public float maximumDamp = 1f;
    /// <summary>A template whose root carries a particle system; optional.</summary>
    public ObjectTemplate? groundParticles;
}
