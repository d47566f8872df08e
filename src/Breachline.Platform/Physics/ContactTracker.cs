using System.Numerics;
using System.Runtime.InteropServices;
using Breachline.Platform.Objects;
using Jitter2.Dynamics;

namespace Breachline.Platform.Physics;

/// <summary>
/// Turns the engine's per-step contact state into begin/stay/end (and trigger enter/stay/exit) calls.
/// </summary>
/// <remarks>
/// A solid pair counts as touching in a step when the solver pushed at one of its points (normal
/// impulse &gt; 0) or its two contact anchors, at the bodies' poses after the step, are within
/// <see cref="TouchSlop"/> of each other along the normal. The engine also keeps look-ahead contacts for
/// bodies that are still apart (predicted and swept ones, so that fast bodies do not tunnel); those
/// carry no impulse and a gap until the step in which the bodies meet, so a shell's contact begins when
/// it arrives, not a step or two before. Pairs whose moving
/// sides are all asleep keep their state silently (no stay, no end). Calls are made after the step,
/// sorted by the colliders' creation order, so two runs call in the same order.
/// </remarks>
internal sealed class ContactTracker(PhysicsWorld world)
{
    private const int Begin = 0, Stay = 1, End = 2;
    /// <summary>Gap (m) under which two shapes count as touching without a push (resting side by side).</summary>
    private const float TouchSlop = 0.01f;

    private struct Pair
    {
        public Collider a, b;
        public long key;
        public bool trigger, touching, touchNow;
        public Vector3 approach;
        public int seenStep;
        public Vector3 normal, relativeVelocity;
        public int count;
        public ContactPoint p0, p1, p2, p3;
    }

    private struct Event
    {
        public long key;
        public int kind;
        public bool trigger;
        public Contact forA, forB;
    }

    // Kept sorted by key, so that events come out in a fixed order without a sort per step.
    private readonly List<Pair> _pairs = new(64);
    private readonly List<Event> _events = new(64);
    private int _step;

    public void BeginStep() => world.Filter.triggerPairs.Clear();

    public void EndStep()
    {
        _step++;
        CollectContacts();
        CollectTriggers();
        BuildEvents();
        Dispatch();
    }

    private void CollectContacts()
    {
        foreach (var rb in world.Bodies)
        {
            var body = rb.body;
            if (body == null || !body.IsActive) continue;
            foreach (var arbiter in body.Contacts)
            {
                var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                // Each pair once: the body that comes first in the list reads it.
                if (other.Tag is Rigidbody orb && orb.index >= 0 && orb.index < rb.index && orb.body!.IsActive) continue;
                ref var cd = ref arbiter.Handle.Data;
                var ca = PhysicsWorld.OwnerOf(arbiter.Body1, cd.Key.Key1, cd.Key.Key2);
                var cb = PhysicsWorld.OwnerOf(arbiter.Body2, cd.Key.Key1, cd.Key.Key2);
                if (ca == null || cb == null) continue;
                // A pair nobody listens to needs no state: most contacts are crates on the ground.
                if (!HasListener(ca, false) && !HasListener(cb, false) && IndexOf(Key(ca, cb)) < 0) continue;
                var n = 0;
                ContactPoint p0 = default, p1 = default, p2 = default, p3 = default;
                var normal = Vector3.Zero;
                var b1Pos = (Vector3)arbiter.Body1.Position;
                var b2Pos = (Vector3)arbiter.Body2.Position;
                var touching = false;
                for (var i = 0; i < 4; i++)
                {
                    if (!ContactSlots.Used(cd, i)) continue;
                    ref var c = ref ContactSlots.Slot(ref cd, i);
                    // The two anchor points meet along the normal (which points from body 2's point to body 1's where they overlap).
                    var depth = Vector3.Dot(b1Pos + (Vector3)c.RelativePosition1 - b2Pos - (Vector3)c.RelativePosition2, c.Normal);
                    if (depth >= -TouchSlop) touching = true;
                    var cp = new ContactPoint(b1Pos + (Vector3)c.RelativePosition1, c.Impulse);
                    if (n == 0) { p0 = cp; normal = c.Normal; }
                    else if (n == 1) p1 = cp;
                    else if (n == 2) p2 = cp;
                    else p3 = cp;
                    n++;
                }
                // The engine's normal pushes body 2 along it; store it pointing towards the pair's side a.
                var first = ca.serial < cb.serial;
                var sideA = first ? ca : cb;
                var sideB = first ? cb : ca;
                var sideAIsBody1 = first; // ca sits on body 1
                var towardA = sideAIsBody1 ? -normal : normal;
                var at = n > 0 ? p0.point : b1Pos;
                var rel = PreStepVelocity(sideA, at) - PreStepVelocity(sideB, at);
                ref var pair = ref Upsert(sideA, sideB, false);
                // Before the touch, remember the fastest approach: look-ahead contacts may already brake a
                // fast body over a step or two, and the speed that matters is the one it came in with.
                if (!pair.touching && rel.LengthSquared() > pair.approach.LengthSquared()) pair.approach = rel;
                if (pair.seenStep == _step)
                {
                    pair.touchNow |= touching;
                    // Another shape pair of the same two colliders (mesh triangles): add its points.
                    for (var i = 0; i < n && pair.count < 4; i++)
                    {
                        var cp = i == 0 ? p0 : i == 1 ? p1 : i == 2 ? p2 : p3;
                        if (pair.count == 1) pair.p1 = cp;
                        else if (pair.count == 2) pair.p2 = cp;
                        else pair.p3 = cp;
                        pair.count++;
                    }
                    continue;
                }
                pair.seenStep = _step;
                pair.touchNow = touching;
                pair.normal = towardA;
                pair.relativeVelocity = rel;
                pair.count = n;
                pair.p0 = p0; pair.p1 = p1; pair.p2 = p2; pair.p3 = p3;
            }
        }
    }

    private void CollectTriggers()
    {
        foreach (var (ka, kb) in world.Filter.triggerPairs)
        {
            var ca = PhysicsWorld.OwnerOf(ka);
            var cb = PhysicsWorld.OwnerOf(kb);
            if (ca == null || cb == null) continue;
            var first = ca.serial < cb.serial;
            ref var pair = ref Upsert(first ? ca : cb, first ? cb : ca, true);
            pair.seenStep = _step;
            pair.touchNow = true;
        }
        world.Filter.triggerPairs.Clear();
    }

    private void BuildEvents()
    {
        _events.Clear();
        for (var i = 0; i < _pairs.Count; i++)
        {
            ref var p = ref CollectionsMarshal.AsSpan(_pairs)[i];
            var seen = p.seenStep == _step;
            if (seen && p.touchNow)
            {
                if (!p.touching && p.approach.LengthSquared() > p.relativeVelocity.LengthSquared()) p.relativeVelocity = p.approach;
                Add(ref p, p.touching ? Stay : Begin);
                p.touching = true;
                p.approach = Vector3.Zero;
            }
            else if (seen)
            {
                // Still near (a look-ahead contact) but apart.
                if (p.touching) Add(ref p, End);
                p.touching = false;
            }
            else if (p.touching && !(Asleep(p.a) && Asleep(p.b)))
            {
                Add(ref p, End);
                _pairs.RemoveAt(i--);
            }
            else if (!p.touching) _pairs.RemoveAt(i--);
        }
    }

    private void Add(ref Pair p, int kind)
    {
        // Most pairs have nobody listening (crates on the ground): no event to build.
        if (!HasListener(p.a, p.trigger) && !HasListener(p.b, p.trigger)) return;
        var forA = new Contact(p.a, p.b, p.normal, p.relativeVelocity, p.count, p.p0, p.p1, p.p2, p.p3);
        var forB = new Contact(p.b, p.a, -p.normal, -p.relativeVelocity, p.count, p.p0, p.p1, p.p2, p.p3);
        _events.Add(new Event { key = p.key, kind = kind, trigger = p.trigger, forA = forA, forB = forB });
    }

    private void Dispatch()
    {
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Notify(e.forA, e.kind, e.trigger);
                Notify(e.forB, e.kind, e.trigger);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    private static void Notify(in Contact contact, int kind, bool trigger)
    {
        var self = contact.collider;
        if (self.IsDestroyed) return;
        NotifyObject(self.GameObject, contact, kind, trigger);
        var rb = self.owner;
        if (rb != null && rb.GameObject != self.GameObject) NotifyObject(rb.GameObject, contact, kind, trigger);
    }

    private static void NotifyObject(GameObject go, in Contact contact, int kind, bool trigger)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (c is not ITriggerListener t) continue;
                    if (kind == Begin) t.OnTriggerEnter(contact.otherCollider);
                    else if (kind == Stay) t.OnTriggerStay(contact.otherCollider);
                    else t.OnTriggerExit(contact.otherCollider);
                }
                else
                {
                    if (c is not IContactListener l) continue;
                    if (kind == Begin) l.OnContactBegin(contact);
                    else if (kind == Stay) l.OnContactStay(contact);
                    else l.OnContactEnd(contact);
                }
            }
            catch (Exception ex)
            {
                c.Engine.Lifecycle.ReportError(c, trigger ? "trigger callback" : "contact callback", ex);
            }
        }
    }

    /// <summary>A collider left the world: its pairs go without calls (like a disabled object's other callbacks).</summary>
    public void Forget(Collider c)
    {
        for (var i = _pairs.Count - 1; i >= 0; i--)
            if (_pairs[i].a == c || _pairs[i].b == c) _pairs.RemoveAt(i);
    }

    private static bool HasListener(Collider c, bool trigger)
    {
        if (c.listeners.Has(c.GameObject, trigger)) return true;
        var rb = c.owner;
        return rb != null && rb.GameObject != c.GameObject && rb.listeners.Has(rb.GameObject, trigger);
    }

    private static long Key(Collider x, Collider y) =>
        x.serial < y.serial ? ((long)x.serial << 32) | (uint)y.serial : ((long)y.serial << 32) | (uint)x.serial;

    /// <summary>Index of the pair with <paramref name="key"/>, or the bitwise complement of where it would go.</summary>
    private int IndexOf(long key)
    {
        var span = CollectionsMarshal.AsSpan(_pairs);
        int lo = 0, hi = span.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var k = span[mid].key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private ref Pair Upsert(Collider a, Collider b, bool trigger)
    {
        var key = Key(a, b);
        var i = IndexOf(key);
        if (i < 0)
        {
            i = ~i;
            _pairs.Insert(i, new Pair { a = a, b = b, key = key, trigger = trigger, seenStep = -1 });
        }
        return ref CollectionsMarshal.AsSpan(_pairs)[i];
    }

    private static bool Asleep(Collider c) => c.owner == null || c.owner.IsSleeping;

    private static Vector3 PreStepVelocity(Collider c, Vector3 at)
    {
        var rb = c.owner;
        if (rb == null) return Vector3.Zero;
        return rb.preVelocity + Vector3.Cross(rb.preAngularVelocity, at - rb.preCenter);
    }
}
