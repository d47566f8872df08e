using System.Numerics;

namespace Breachline.Platform.Particles;

/// <summary>Simulation data of one particle, in the system's simulation space.</summary>
internal struct ParticleState
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Vector4 StartColor;
    public float Rotation;
    public float AngularVelocity;
}
