using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Breachline.Platform.Physics;

/// <summary>
/// Room in the engine's island body sets, made at a level's load and moved to the pile that needs it in
/// play. The engine keeps one set of bodies per island (bodies touching or joined), pours the smaller of
/// two islands into the larger when they meet, and reuses islands with their sets as large as they ever
/// grew. Which set will hold a fallen wall's rubble or a heap of figures cannot be told ahead, and room
/// for the largest pile in every island would cost that many times over; so a set about to overflow
/// trades places with a spare one that has the room, and the set it gave up waits for a smaller pile.
/// Everything here runs on the stepping thread (multithreaded steps skip it), so nothing is locked.
/// </summary>
internal sealed class IslandRoom
{
    /// <summary>Room each body's own island starts with: a whole figure's parts, joined, fall as one island.</summary>
    public const int BodiesPerIsland = 16;
    // Spares are made in sizes doubling from the smallest pile a lone figure makes up to room for every
    // body of the level in one heap; of each size twice as many as piles that size the level's bodies
    // could form, as the islands a pile pours away and the halves it breaks into take room too.
    private const int SmallestPile = 2 * BodiesPerIsland;

    private readonly World _world;
    private readonly bool _known;
    // Sorted by capacity, smallest first.
    private readonly List<HashSet<RigidBody>> _spare = new();
    // This step's joins played ahead: islands met, each pointing at the one it will be poured into.
    private readonly Dictionary<Island, int> _pending = new();
    private Island?[] _pendingIslands = [];
    private int[] _pendingParent = [];
    private int[] _pendingBodies = [];
    private int _pendingCount;
    // The most bodies met in one island since the level loaded, and how many of the idle islands the
    // engine hands out next are kept ready for a part of it: piles seldom break more than once a step.
    private int _largestPile;
    private const int SplitsPerStep = 4;
    // Piles mostly shed a figure or two when they break: room for more in every idle island handed out
    // next would drain the spares piles need.
    private const int MostSplitRoom = 4 * BodiesPerIsland;
    private bool _joinsSeen;

    public IslandRoom(World world)
    {
        _world = world;
        _known = Reachable(world);
    }

    /// <summary>False when the engine has changed and its islands grow as it makes them.</summary>
    public bool Known => _known;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> PoolOf(World world);

    private static bool Reachable(World world)
    {
        try
        {
            _ = BodiesOf(new Island());
            _ = PoolOf(world);
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    /// <summary>
    /// Readies the room a level can use: islands kept by the engine for <paramref name="coming"/> bodies
    /// that come into play later (pieces, fragments, enemies let out of pools) and for the islands that
    /// split off as piles break up, each with room for a figure; and spare sets for piles of up to
    /// <paramref name="bodies"/>, the level's movable bodies all in one heap. Sets already in the
    /// engine's islands count towards the spares, so a level loaded after another adds only what it lacks.
    /// </summary>
    public void Prepare(int coming, int bodies)
    {
        if (!_known) return;
        // New contacts in one step: a crowd going limp together, a wall's pieces all freed by one blast.
        Grow(bodies);
        _largestPile = 0;
        var pool = PoolOf(_world);
        // Islands hand in the room a pile left them, to go where the next pile forms.
        foreach (var island in pool)
        {
            HandIn(island);
            BodiesOf(island).EnsureCapacity(BodiesPerIsland);
        }
        foreach (var island in _world.Islands) HandIn(island);
        while (pool.Count < coming)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(BodiesPerIsland);
            pool.Push(island);
        }
        for (var size = SmallestPile; size < 2 * bodies; size *= 2)
        {
            var wanted = Math.Max(2, 2 * bodies / size);
            var have = Sized(size);
            foreach (var island in _world.Islands)
                if (InClass(BodiesOf(island).Capacity, size)) have++;
            for (; have < wanted; have++)
            {
                var set = new HashSet<RigidBody>();
                set.EnsureCapacity(size);
                Insert(set);
            }
            // Sets grown in play by piles nothing was ready for come back here: beyond what a level of
            // this size wants they are let go, so memory stays flat from level to level.
            for (var i = _spare.Count - 1; i >= 0 && have > wanted; i--)
                if (InClass(_spare[i].Capacity, size))
                {
                    _spare.RemoveAt(i);
                    have--;
                }
        }
        // Too small for a pile, and the islands handed in above have taken what they needed.
        while (_spare.Count > 0 && _spare[0].Capacity < SmallestPile) _spare.RemoveAt(0);
        // Larger than any pile of this level can grow.
        while (_spare.Count > 0 && _spare[^1].Capacity >= 4 * bodies) _spare.RemoveAt(_spare.Count - 1);
    }

    private void HandIn(Island island)
    {
        ref var set = ref BodiesOf(island);
        if (set.Capacity >= SmallestPile && set.Count <= BodiesPerIsland)
        {
            var small = TakeSmall();
            Move(set, small);
            Insert(set);
            set = small;
        }
    }

    // A spare too small for any pile, or a new one.
    private HashSet<RigidBody> TakeSmall()
    {
        if (_spare.Count > 0 && _spare[0].Capacity < SmallestPile)
        {
            var set = _spare[0];
            _spare.RemoveAt(0);
            return set;
        }
        var made = new HashSet<RigidBody>();
        made.EnsureCapacity(BodiesPerIsland);
        return made;
    }

    private static bool InClass(int capacity, int size) => capacity >= size && capacity < 2 * size;

    private int Sized(int size)
    {
        var n = 0;
        foreach (var set in _spare)
            if (InClass(set.Capacity, size)) n++;
        return n;
    }

    /// <summary>Gives the island of a body coming into play room for a figure. A switched-off wall's body,
    /// taken up by one of its pieces, brings a static body's small set: it trades with an idle island of
    /// the engine's, the one it will hand out last.</summary>
    public void Fit(RigidBody body)
    {
        if (!_known) return;
        ref var set = ref BodiesOf(body.Island);
        if (set.Capacity >= BodiesPerIsland) return;
        Island? idle = null;
        foreach (var island in PoolOf(_world))
            if (BodiesOf(island).Capacity >= BodiesPerIsland) idle = island;
        if (idle == null)
        {
            set.EnsureCapacity(BodiesPerIsland);
            return;
        }
        ref var roomy = ref BodiesOf(idle);
        var small = set;
        Move(small, roomy);
        set = roomy;
        roomy = small;
    }

    /// <summary>
    /// Call before the engine joins <paramref name="a"/> and <paramref name="b"/> at once (a joint): when
    /// that pours one island into another too small for both, the receiving one first trades its set for
    /// a spare with room.
    /// </summary>
    public void BeforeJoin(RigidBody a, RigidBody b)
    {
        if (!_known || a.MotionType == MotionType.Static || b.MotionType == MotionType.Static) return;
        var ia = a.Island;
        var ib = b.Island;
        if (ia == ib) return;
        var sa = BodiesOf(ia);
        var sb = BodiesOf(ib);
        var need = sa.Count + sb.Count;
        if (need > _largestPile) _largestPile = need;
        // The engine keeps the island with more bodies, the second on a tie.
        ref var kept = ref sa.Count > sb.Count ? ref BodiesOf(ia) : ref BodiesOf(ib);
        if (kept.Capacity >= need) return;
        Trade(ref kept, need, Headroom(need));
    }

    /// <summary>Call as a step begins: the joins played ahead in the last one have been made.</summary>
    public void BeginStep()
    {
        if (_pendingCount > 0)
        {
            _pending.Clear();
            Array.Clear(_pendingIslands, 0, _pendingCount);
            _pendingCount = 0;
        }
        ReadySplitRoom();
        _joinsSeen = false;
    }

    /// <summary>
    /// Call when the engine reports a new contact (it does so once it has made the step's joins). A pile
    /// that breaks in two later in the step puts the part found first in the next idle island the engine
    /// hands out, with no warning beforehand, and the joins have just put the islands poured away on top
    /// of those: so the islands it will hand out next get room for part of the largest pile met.
    /// </summary>
    public void AfterJoins()
    {
        if (_joinsSeen) return;
        _joinsSeen = true;
        ReadySplitRoom();
    }

    private void ReadySplitRoom()
    {
        if (!_known || _largestPile <= SmallestPile) return;
        // The first handed out gets room for half the largest pile, the next few for a figure or two.
        var room = _largestPile / 2 + 1;
        var n = 0;
        foreach (var island in PoolOf(_world))
        {
            if (n++ == SplitsPerStep) break;
            if (n == 2) room = Math.Min(room, MostSplitRoom);
            ref var set = ref BodiesOf(island);
            if (set.Capacity >= room) continue;
            // Idle islands deeper down, given back by earlier piles, hold room first.
            if (!TradeWithIdle(ref set, room, SplitsPerStep)) Trade(ref set, room, room);
        }
    }

    /// <summary>
    /// Call for each new contact the step finds between <paramref name="a"/> and <paramref name="b"/>, in
    /// the order found (the engine's order of bodies). The engine links a step's new contacts only once
    /// it has found them all, pouring island into island one contact after another, the smaller into the
    /// larger; so the pours are played ahead here on counts alone, and the island that will receive a
    /// pile trades its set for one with room before the first pour.
    /// </summary>
    public void BeforeContact(RigidBody a, RigidBody b)
    {
        if (!_known || a.MotionType == MotionType.Static || b.MotionType == MotionType.Static) return;
        var ia = a.Island;
        var ib = b.Island;
        if (ia == ib) return;
        var ra = Root(Pending(ia));
        var rb = Root(Pending(ib));
        if (ra == rb) return;
        var receiver = _pendingBodies[ra] > _pendingBodies[rb] ? ra : rb;
        var given = receiver == ra ? rb : ra;
        var need = _pendingBodies[receiver] + _pendingBodies[given];
        if (need > _largestPile) _largestPile = need;
        ref var set = ref BodiesOf(_pendingIslands[receiver]!);
        if (set.Capacity < need) Trade(ref set, need, Headroom(need));
        // A sweep is asked about every candidate it hits but keeps only the first hit, so its joins are
        // given room without being played ahead.
        if (SweepPhase.IsSweeping(_world)) return;
        _pendingBodies[receiver] = need;
        _pendingParent[given] = receiver;
        // Islands of one size (two fallen figures) are poured by an order not always the one played
        // here: both get the room.
        if (_pendingBodies[given] == need - _pendingBodies[given])
        {
            ref var twin = ref BodiesOf(_pendingIslands[given]!);
            if (twin.Capacity < need) Trade(ref twin, need, need);
        }
    }

    // A pile grows by a few bodies a step: room for half as many again spares the next trades.
    private static int Headroom(int need) => need + need / 2;


    private int Pending(Island island)
    {
        if (_pending.TryGetValue(island, out var i)) return i;
        if (_pendingCount == _pendingIslands.Length) Grow(2 * _pendingCount + BodiesPerIsland);
        i = _pendingCount++;
        _pendingIslands[i] = island;
        _pendingParent[i] = i;
        _pendingBodies[i] = BodiesOf(island).Count;
        _pending.Add(island, i);
        return i;
    }

    private int Root(int i)
    {
        while (_pendingParent[i] != i) i = _pendingParent[i];
        return i;
    }

    private void Grow(int size)
    {
        if (size <= _pendingIslands.Length) return;
        Array.Resize(ref _pendingIslands, size);
        Array.Resize(ref _pendingParent, size);
        Array.Resize(ref _pendingBodies, size);
        _pending.EnsureCapacity(size);
    }

    // Moves the island's bodies into the smallest spare with room for `wanted` (or, short of one, the
    // largest with room for `need`) and keeps the island's old set as a spare.
    private bool Trade(ref HashSet<RigidBody> set, int need, int wanted)
    {
        if (set.Capacity >= need) return true;
        var i = FirstWithRoom(wanted);
        if (i == _spare.Count)
        {
            i = FirstWithRoom(need);
            if (i == _spare.Count) return TradeWithIdle(ref set, need, 0) || TradeWithSmall(ref set, need);
            i = _spare.Count - 1;
        }
        var spare = _spare[i];
        _spare.RemoveAt(i);
        var old = set;
        Move(old, spare);
        set = spare;
        // A set smaller than a figure's own island is of no use to any pile.
        if (old.Capacity >= BodiesPerIsland) Insert(old);
        return true;
    }

    // An island the engine keeps idle (below the first `skip` it will hand out) may hold room a broken-up pile left it.
    private bool TradeWithIdle(ref HashSet<RigidBody> set, int need, int skip)
    {
        Island? idle = null;
        var n = 0;
        foreach (var island in PoolOf(_world))
            if (n++ >= skip && BodiesOf(island).Capacity >= need && (idle == null || BodiesOf(island).Capacity < BodiesOf(idle).Capacity)) idle = island;
        if (idle == null) return false;
        ref var roomy = ref BodiesOf(idle);
        var old = set;
        Move(old, roomy);
        set = roomy;
        roomy = old;
        return true;
    }

    // Short of any idle room, an island of a figure or less may hold room a pile left it when it broke:
    // its few bodies move into a small spare, and the room goes to the pile.
    private bool TradeWithSmall(ref HashSet<RigidBody> set, int need)
    {
        if (_spare.Count == 0 || _spare[0].Capacity >= SmallestPile) return false;
        var small = _spare[0];
        Island? holder = null;
        foreach (var island in _world.Islands.Elements)
        {
            var held = BodiesOf(island);
            // An island met this step may be about to receive a pile: its room stays.
            if (held == set || held.Capacity < need || held.Count > small.Capacity || _pending.ContainsKey(island)) continue;
            if (holder == null || held.Capacity < BodiesOf(holder).Capacity) holder = island;
        }
        if (holder == null) return false;
        _spare.RemoveAt(0);
        ref var roomy = ref BodiesOf(holder);
        var room = roomy;
        Move(room, small);
        roomy = small;
        var old = set;
        Move(old, room);
        set = room;
        if (old.Capacity >= BodiesPerIsland) Insert(old);
        return true;
    }

    private static void Move(HashSet<RigidBody> from, HashSet<RigidBody> to)
    {
        foreach (var body in from) to.Add(body);
        from.Clear();
    }

    private int FirstWithRoom(int room)
    {
        int lo = 0, hi = _spare.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_spare[mid].Capacity < room) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Insert(HashSet<RigidBody> set) => _spare.Insert(FirstWithRoom(set.Capacity), set);
}
