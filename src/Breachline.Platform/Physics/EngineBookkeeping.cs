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
/// it mid-play: for the world, the pool of touching pairs and the table that finds them, the lists its
/// solve is ordered by and its sweeps' hits; for each body when it is made (at load), the contacts it
/// has and the bodies it touches (islands are <see cref="IslandRoom"/>'s). The engine offers no way to
/// size these, so they are reached by name; a version of it without one of them is simply not sized.
/// </summary>
internal static class EngineBookkeeping
{
    // A limb on the ground among a heap of others, a wheel on its axle and the ground, a piece of a wall.
    private const int ContactsPerBody = 8;
    private const int ConnectionsPerBody = 8;
    private const int StaticContacts = 4;
    private const int GroundContacts = 512;
    // Square metres from which a static body is ground something may come to lie on.
    private const float GroundArea = 25f;
    // A table of nearby pairs never smaller than this: the test worlds' few bodies, a level's quiet start.
    private const int MinimumPairSlots = 1024;
    // Candidates one swept shape hits in a step: a shell into a wall's pieces, a limb onto the ground's triangles.
    private const int HitsPerSweep = 8;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo? _contacts = typeof(RigidBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? _constraints = typeof(RigidBody).GetField("InternalConstraints", Instance);
    private static readonly FieldInfo? _connections = typeof(RigidBody).GetField("InternalConnections", Instance);
    private static readonly FieldInfo? _sortedContacts = typeof(World).GetField("sortedContacts", Instance);
    private static readonly FieldInfo? _sortedConstraints = typeof(World).GetField("sortedConstraints", Instance);
    private static readonly FieldInfo? _sortedSmallConstraints = typeof(World).GetField("sortedSmallConstraints", Instance);
    private static readonly FieldInfo? _islandRanges = typeof(World).GetField("islandRanges", Instance);
    private static readonly FieldInfo? _handleToIsland = typeof(World).GetField("handleToIsland", Instance);
    private static readonly FieldInfo? _sweepQueries = typeof(World).GetField("ccdQueries", Instance);
    private static readonly FieldInfo? _sweepHits = typeof(World).GetNestedType("CcdQuery", Instance)?.GetField("Hits", Instance);

    private static readonly FieldInfo? _potentialPairs = typeof(DynamicTree).GetField("potentialPairs", Instance);
    private static readonly Type? _islandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
    private const BindingFlags Shared = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>False when the engine has changed and bodies are left as it makes them.</summary>
    public static bool Known => _contacts != null && _constraints != null && _connections != null
                                && _sortedContacts != null && _sortedConstraints != null && _sortedSmallConstraints != null
                                && _islandRanges != null && _handleToIsland != null && _sweepQueries != null && _sweepHits != null
                                && _islandHelper?.GetProperty("LeftSearchQueue", Shared) != null && _potentialPairs != null;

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

    /// <summary>A static body wide enough to be stood on (the ground, a floor, a roof) gets room for two
    /// contacts for each of the level's <paramref name="bodies"/>: everything a fight knocks down ends up
    /// lying on it.</summary>
    public static void ReserveGround(RigidBody body, int bodies)
    {
        if (body.Shapes.Count == 0 || _contacts?.GetValue(body) is not HashSet<Arbiter> contacts) return;
        var box = body.Shapes[0].WorldBoundingBox;
        foreach (var s in body.Shapes) JBoundingBox.CreateMerged(box, s.WorldBoundingBox, out box);
        var size = box.Max - box.Min;
        if (size.X * size.Z >= GroundArea) contacts.EnsureCapacity(contacts.Count + 2 * bodies);
    }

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
    }

    /// <summary>A body just joined to another (a figure's part, as its joints are built) gets room for as
    /// many contacts and connections again as a new body starts with, for the heap it may fall into.</summary>
    public static void ReserveFurther(RigidBody body)
    {
        if (body.MotionType == MotionType.Static) return;
        if (_contacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(contacts.Count + ContactsPerBody);
        if (_connections?.GetValue(body) is List<RigidBody> connections && connections.Capacity < connections.Count + ConnectionsPerBody)
            connections.Capacity = connections.Count + ConnectionsPerBody;
    }

    /// <summary>
    /// Sizes the lists the engine orders its solve by, rebuilt every step: one entry per touching pair
    /// (<paramref name="contacts"/>), per constraint (<paramref name="constraints"/>, in both its lists, as
    /// it keeps small and large ones apart) and per body and island (<paramref name="bodies"/>). Their
    /// entry types are the engine's own, so the lists are sized through their capacity by name.
    /// </summary>
    public static void ReserveSolveOrder(World world, int contacts, int constraints, int bodies)
    {
        AtLeast(_sortedContacts?.GetValue(world), contacts);
        AtLeast(_sortedConstraints?.GetValue(world), constraints);
        AtLeast(_sortedSmallConstraints?.GetValue(world), constraints);
        AtLeast(_islandRanges?.GetValue(world), bodies);
        (_handleToIsland?.GetValue(world) as Dictionary<int, int>)?.EnsureCapacity(bodies);
    }

    /// <summary>Gives the first <paramref name="shapes"/> of the engine's sweep queries (one per swept
    /// shape, made by <see cref="ReserveSweeps"/>) room for the candidates a sweep hits.</summary>
    public static void ReserveSweepHits(World world, int shapes)
    {
        if (_sweepQueries?.GetValue(world) is not System.Collections.IList queries) return;
        for (var i = 0; i < queries.Count && i < shapes; i++) AtLeast(_sweepHits?.GetValue(queries[i]), HitsPerSweep);
    }

    /// <summary>Sizes the queues and lists the engine searches an island with when a pile may break in two.
    /// They are the stepping thread's own, so this runs on it.</summary>
    public static void ReserveIslandSearch(int bodies)
    {
        foreach (var name in (ReadOnlySpan<string>)["LeftSearchQueue", "RightSearchQueue"])
            (_islandHelper?.GetProperty(name, Shared)?.GetValue(null) as Queue<RigidBody>)?.EnsureCapacity(bodies);
        foreach (var name in (ReadOnlySpan<string>)["VisitedBodiesLeft", "VisitedBodiesRight"])
            AtLeast(_islandHelper?.GetProperty(name, Shared)?.GetValue(null), bodies);
    }

    /// <summary>
    /// Sizes the engine's table of nearby pairs for about <paramref name="pairs"/>: it walks the whole
    /// table every step, and its own smallest (16,384 slots) is many times what a level fills, so that
    /// walk took about a third of the pair search. The table keeps its size until it fills past half,
    /// when the engine grows it to its own smallest again.
    /// </summary>
    public static void ReservePairSearch(World world, int pairs)
    {
        var set = _potentialPairs?.GetValue(world.DynamicTree);
        var slots = set?.GetType().GetField("Slots", Instance);
        var count = set?.GetType().GetField("count", Instance);
        var resize = set?.GetType().GetMethod("Resize", Instance);
        if (slots?.GetValue(set) is not Array current || count?.GetValue(set) is not int used || resize == null) return;
        var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinimumPairSlots, 2 * Math.Max(pairs, used)));
        if (size != current.Length) resize.Invoke(set, [size]);
    }

    private static void AtLeast(object? list, int capacity)
    {
        var property = list?.GetType().GetProperty("Capacity");
        if (property != null && (int)property.GetValue(list)! < capacity) property.SetValue(list, capacity);
    }
}
