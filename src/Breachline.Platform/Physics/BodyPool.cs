using Breachline.Platform.Objects;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Breachline.Platform.Physics;

/// <summary>
/// Bodies of the engine underneath that were switched off, kept in its world for the next body to come
/// into play (a destroyed object's body leaves the world, giving back all it held). Making one is costly
/// (the engine builds its contact and constraint sets anew), and play brings bodies in all the time: a
/// wall breaking into its pieces, a step's enemies waking, a static prop switched back on. A kept body
/// has no shapes, contacts or constraints and stands static, so it costs the step nothing. One kept in a
/// step is handed out only after the next step's start, so a joint that saw its body leave never mistakes
/// the same object coming back for the body it was built on.
/// </summary>
internal sealed class BodyPool
{
    private const int ManyShapes = 16;
    private readonly Jitter2.World _world;
    // Kept bodies with the room a rigid body is given (made for one, or readied at a load), and bodies of
    // static colliders, which have only what a static body needs: each kind goes first to its own.
    private readonly Stack<RigidBody> _roomy = new();
    private readonly Stack<RigidBody> _spare = new();
    private readonly List<(RigidBody body, bool roomy)> _resting = new();
    private readonly List<Arbiter> _arbiters = new();
    private readonly List<Constraint> _constraints = new();

    public BodyPool(Jitter2.World world) => _world = world;

    /// <summary>Bodies waiting for reuse, handed out or not yet.</summary>
    public int Count => _roomy.Count + _spare.Count + _resting.Count;

    /// <summary>A body in the world, at rest and static, with no shapes, a kept one if there is one: for a
    /// rigid body (<paramref name="roomy"/>) one with room for contacts and joints first.</summary>
    public RigidBody Take(bool roomy)
    {
        var first = roomy ? _roomy : _spare;
        var stack = first.Count > 0 ? first : roomy ? _spare : _roomy;
        if (stack.Count == 0) return _world.CreateRigidBody();
        var b = stack.Pop();
        // What our bodies set differently from a new one goes back to what a new one has.
        b.AffectedByGravity = true;
        b.EnableCcd = false;
        return b;
    }

    /// <summary>Takes the body of <paramref name="owner"/> out of play: kept for the next body when the owner
    /// is only switched off, out of the world for good (giving back all it held, its island among them) when
    /// the owner is being destroyed, as it will not ask for it again.</summary>
    public void Leave(RigidBody b, Component owner)
    {
        if (owner.IsDestroyPending || owner.IsDestroyed || owner.GameObject.IsDestroyPending || owner.GameObject.IsDestroyed) Discard(b);
        else Keep(b, owner is Rigidbody);
    }

    // Out of play into the pool, with everything that tied it to others.
    private void Keep(RigidBody b, bool roomy)
    {
        foreach (var arbiter in b.Contacts) _arbiters.Add(arbiter);
        foreach (var arbiter in _arbiters) _world.Remove(arbiter);
        _arbiters.Clear();
        foreach (var constraint in b.Constraints) _constraints.Add(constraint);
        foreach (var constraint in _constraints) _world.Remove(constraint);
        _constraints.Clear();
        // A few shapes go one at a time (removing them all at once builds a set of their ids); many
        // (a static mesh's triangles) at once, as one at a time would search the list for each.
        if (b.Shapes.Count > ManyShapes) b.ClearShapes(MassInertiaUpdateMode.Preserve);
        else
            for (var i = b.Shapes.Count - 1; i >= 0; i--) b.RemoveShape(b.Shapes[i], MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        b.Tag = null;
        _resting.Add((b, roomy));
    }

    /// <summary>Readies <paramref name="count"/> bodies for those a level brings into play (a wall's pieces,
    /// fragments, a roof thrown off): every kept one gets the room a new body has, and the pool is topped
    /// up with new ones, so that no body is made or grown in play.</summary>
    public void Ready(IslandRoom islands, int count)
    {
        while (_spare.Count > 0)
        {
            var b = _spare.Pop();
            Ready(islands, b);
            _roomy.Push(b);
        }
        for (var i = 0; i < _resting.Count; i++)
        {
            Ready(islands, _resting[i].body);
            _resting[i] = (_resting[i].body, true);
        }
        while (Count < count)
        {
            var b = _world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            Ready(islands, b);
            _roomy.Push(b);
        }
    }

    private static void Ready(IslandRoom islands, RigidBody b)
    {
        EngineBookkeeping.Reserve(b);
        islands.Fit(b);
    }

    private void Discard(RigidBody b)
    {
        b.Tag = null;
        _world.Remove(b);
    }

    /// <summary>Call as a step begins: bodies kept before it may now be handed out.</summary>
    public void Release()
    {
        foreach (var (b, roomy) in _resting) (roomy ? _roomy : _spare).Push(b);
        _resting.Clear();
    }
}
