namespace Breachline.Platform.Physics;

/// <summary>Surface properties of a collider. Shared between colliders; changes apply when a collider is next rebuilt.</summary>
public sealed class PhysicsMaterial
{
    public static readonly PhysicsMaterial Default = new("Default");

    private float _friction = 0.6f;
    private float _bounciness;

    public PhysicsMaterial(string name = "PhysicsMaterial") => this.name = name;

    public string name;
    public PhysicsMaterialCombine frictionCombine = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine bounceCombine = PhysicsMaterialCombine.Average;

    /// <summary>Coulomb friction coefficient, ≥ 0. A bad value is a data error and throws.</summary>
    public float friction
    {
        get => _friction;
        set => _friction = PhysicsCheck.NonNegative(value, nameof(friction));
    }

    /// <summary>Restitution in [0, 1]. A bad value is a data error and throws.</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            PhysicsCheck.NonNegative(value, nameof(bounciness));
            if (value > 1f) throw new ArgumentOutOfRangeException(nameof(bounciness), value, "bounciness must be in [0, 1].");
            _bounciness = value;
        }
    }

    internal static float Combine(float a, float b, PhysicsMaterialCombine ra, PhysicsMaterialCombine rb) =>
        (PhysicsMaterialCombine)Math.Max((int)ra, (int)rb) switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => 0.5f * (a + b),
        };
}
