using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>Adds a collider of the shape and size data names (box: full extents; sphere: x is the
/// radius; capsule: x radius, y height along its object's y).</summary>
public sealed class ColliderSetup : Component
{
    public ColliderShape shape = ColliderShape.Box;
    public Vector3 size = Vector3.One;
    public Vector3 center;
    public bool isTrigger;
    /// <summary>Name of the physics material; empty for the default. Wheels match grounds by this name.</summary>
    public string material = "";

    private static readonly Dictionary<string, PhysicsMaterial> Materials = new(StringComparer.Ordinal);

    public Collider? Collider { get; private set; }

    protected override void OnCreate()
    {
        Collider c = shape switch
        {
            ColliderShape.Sphere => Add<SphereCollider>(s => s.radius = size.X),
            ColliderShape.Capsule => Add<CapsuleCollider>(s => { s.radius = size.X; s.height = MathF.Max(size.Y, 2f * size.X); }),
            _ => Add<BoxCollider>(s => s.size = size),
        };
        c.center = center;
        c.isTrigger = isTrigger;
        if (material.Length > 0) c.material = MaterialNamed(material);
        Collider = c;
    }

    /// <summary>One shared material per name, so every ground called "Mud" is the same ground.</summary>
    public static PhysicsMaterial MaterialNamed(string name)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(name, out var m)) Materials[name] = m = new PhysicsMaterial(name);
            return m;
        }
    }

    private T Add<T>(Action<T> set) where T : Collider, new()
    {
        var c = GameObject.AddComponent<T>();
        set(c);
        return c;
    }
}
