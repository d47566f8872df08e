namespace Breachline.Platform.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (smoke trails).</summary>
    World,
    /// <summary>Particles ride along with the emitter (a muzzle flash on a turning turret).</summary>
    Local,
}
