using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;

namespace Breachline.Game.enemies;

/// <summary>
/// The data-facing side of a particle system's start ranges (speed, size, lifetime, colour), which
/// are read-only records data cannot fill. List it after the particle system it sets.
/// </summary>
public sealed class ParticleStartSetup : Component
{
    [Min(0)] public Vector2 startSpeed = new(1f, 3f);
    [Min(0)] public Vector2 startSize = new(0.1f, 0.2f);
    [Min(0)] public Vector2 startLifetime = new(0.1f, 0.3f);
    public Vector4 colorA = Vector4.One;
    public Vector4 colorB = Vector4.One;

    protected override void OnCreate()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps == null) return;
        ps.startSpeed = new MinMaxFloat(startSpeed.X, startSpeed.Y);
        ps.startSize = new MinMaxFloat(startSize.X, startSize.Y);
        ps.startLifetime = new MinMaxFloat(startLifetime.X, startLifetime.Y);
        ps.startColor = new MinMaxColor(colorA, colorB);
    }
}
