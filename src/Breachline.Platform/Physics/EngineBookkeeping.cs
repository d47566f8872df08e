using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// Sizes the bookkeeping the engine underneath keeps, so that the first contacts of a fight do not grow
/// it mid-play: for the world, the pool of touching pairs and the table that finds them; for each body
/// when it is made (at load), the contacts it has, the bodies it touches and the island of bodies
/// resting on each other. The engine offers no way to size a body's, so those are reached by name; a
/// version of it without one of them is simply not sized.
/// </summary>
internal static class EngineBookkeeping
{
    // A limb on the ground among a heap of others, a wheel on its axle and the ground, a piece of a wall.
    private const int ContactsPerBody = 8;
    private const int ConnectionsPerBody = 8;
    private const int StaticContacts = 4;
    private const int GroundContacts = 512;
    // A whole figure's parts, joined, fall as one island.
    private const int BodiesPerIsland = 16;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo? _contacts = typeof(RigidBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? _constraints = typeof(RigidBody).GetField("InternalConstraints", Instance);
    private static readonly FieldInfo? _connections = typeof(RigidBody).GetField("InternalConnections", Instance);
    private static readonly FieldInfo? _island = typeof(RigidBody).GetField("InternalIsland", Instance);
    private static readonly FieldInfo? _islandBodies = typeof(Island).GetField("InternalBodies", Instance);

    /// <summary>False when the engine has changed and bodies are left as it makes them.</summary>
    public static bool Known => _contacts != null && _constraints != null && _connections != null && _island != null && _islandBodies != null;

    /// <summary>Makes and drops <paramref name="pairs"/> touching pairs between two bodies of its own:
    /// the engine keeps the pairs for reuse and its table keeps the room they took.</summary>
    public static void ReservePairs(World world, int pairs)
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        a.MotionType = MotionType.Static;
        b.MotionType = MotionType.Static;
        var made = new Arbiter[pairs];
        // Ids far above any shape's, so no pair of real shapes is ever taken for one of these.
        const ulong first = 1UL << 62;
        for (var i = 0; i < pairs; i++) world.GetOrCreateArbiter(first + (ulong)(2 * i), first + (ulong)(2 * i + 1), a, b, out made[i]);
        foreach (var arbiter in made) world.Remove(arbiter);
        world.Remove(a);
        world.Remove(b);
    }

    /// <summary>A static body needs room only for the contacts it has: a wall or a prop a few things lean
    /// on, and the ground (a mesh of many triangles) every body and piece of rubble lying on it.</summary>
    public static void ReserveStatic(RigidBody body, int shapes) =>
        (_contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(Math.Clamp(shapes, StaticContacts, GroundContacts));

    /// <summary>Sweeps <paramref name="shapes"/> small balls of its own, in pairs flying at each other,
    /// for one step far from everything, so that the engine's sweep bookkeeping has room for a crowd of
    /// swept limbs.</summary>
    public static void ReserveSweeps(World world, int shapes)
    {
        var balls = new RigidBody[shapes];
        for (var i = 0; i < shapes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(0.1f));
            b.AffectedByGravity = false;
            var towards = i % 2 == 0 ? 1f : -1f;
            b.Position = new JVector(i / 2 * 2f, -10000f, -towards * 0.5f);
            b.Velocity = new JVector(0f, 0f, towards * 60f);
            b.EnableCcd = true;
            balls[i] = b;
        }
        world.Step(1f / 60f, false);
        foreach (var b in balls) world.Remove(b);
    }

    /// <summary>Steps two boxes sunk into each other, far from everything, so that the engine's working
    /// space for deep overlaps (a shell's first strike into a wall, a body dropped into another) is
    /// made now rather than in the first fight.</summary>
    public static void ReserveOverlaps(World world)
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        a.AddShape(new BoxShape(1f));
        b.AddShape(new BoxShape(1f));
        a.AffectedByGravity = b.AffectedByGravity = false;
        a.Position = new JVector(0f, -20000f, 0f);
        b.Position = new JVector(0.1f, -20000f, 0.05f);
        world.Step(1f / 60f, false);
        world.Remove(a);
        world.Remove(b);
    }

    public static void Reserve(RigidBody body)
    {
        (_contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactsPerBody);
        (_constraints?.GetValue(body) as HashSet<Constraint>)?.EnsureCapacity(ContactsPerBody);
        if (_connections?.GetValue(body) is List<RigidBody> connections && connections.Capacity < ConnectionsPerBody)
            connections.Capacity = ConnectionsPerBody;
        if (_island?.GetValue(body) is Island island)
            (_islandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(BodiesPerIsland);
    }
}
