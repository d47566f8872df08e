/*
 * Checks the plain object pool, the repeater, the snap point and the two template pools through
 * their visible results. The ObjectPool tests share a helper that counts factory calls, so each
 * one can tell a reused object from a newly built one. The repeater and template pool tests step a
 * HeadlessGame, while the snap test builds a bare engine with a ground box and a trigger zone. The
 * template pool test runs one script against either pool, with small local functions choosing
 * which pool is called.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.Tests.sound;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Scenes;

namespace Breachline.Game.Tests.world;

public sealed class PoolTests
{
    private sealed class Thing(int id)
    {
        public int Id { get; } = id;
    }

    private static (ObjectPool<Thing> pool, Func<int> made) Pool()
    {
        // Both lambdas capture this one local, so made() reads the live number of factory calls.
        // Ids count up from 100 in build order.
        var made = 0;
        return (new ObjectPool<Thing>(() => new Thing(100 + made++)), () => made);
    }

    [Fact]
    public void Spares_go_out_oldest_first_and_the_factory_runs_only_when_the_queue_is_empty()
    {
        var (pool, made) = Pool();
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        Assert.Equal(3, made());
        // The return order b, c, a differs from the build order and is not its reverse, so neither
        // a stack nor a pool sorted by age could pass the next three checks.
        pool.Return(b);
        pool.Return(c);
        pool.Return(a);
        Assert.Same(b, pool.Get());
        Assert.Same(c, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(3, made());
        // All three spares are out again, so the factory runs a fourth time with its counter at 3,
        // giving id 100 + 3 = 103.
        Assert.Equal(103, pool.Get().Id);
    }

    [Fact]
    public void A_second_return_of_the_same_object_is_ignored_so_it_is_never_handed_out_twice()
    {
        var (pool, made) = Pool();
        var a = pool.Get();
        pool.Return(a);
        pool.Return(a);
        Assert.Equal(1, pool.Count);
        Assert.Same(a, pool.Get());
        // Had the second return been queued, this call would hand out a again and the factory
        // count would stay at 1.
        Assert.NotSame(a, pool.Get());
        Assert.Equal(2, made());
        // Once handed out again it may come back again.
        pool.Return(a);
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Clear_forgets_the_spares_and_a_cleared_object_may_be_returned_again()
    {
        var (pool, made) = Pool();
        var a = pool.Get();
        pool.Return(a);
        pool.Clear();
        Assert.Equal(0, pool.Count);
        Assert.NotSame(a, pool.Get());
        // This object was returned once before the Clear. Being accepted now shows that Clear also
        // drops the memory of what was already returned, not just the queue.
        pool.Return(a);
        Assert.Same(a, pool.Get());
        Assert.Equal(2, made());
    }

    [Fact]
    public void A_repeater_set_every_frame_passes_once_per_second_of_game_time_and_not_during_a_pause()
    {
        var g = new HeadlessGame();
        var r = g.Do(() => new Repeater());
        var passes = new List<int>();
        for (var frame = 0; frame < 150; frame++)
        {
            // Set is asked before the step, so frame 0 passes at once. The next passes come at 60
            // and 120, sixty steps making one second of game time.
            if (r.Set(1f)) passes.Add(frame);
            g.Step();
        }
        Assert.Equal([0, 60, 120], passes);
        // Thirty steps have run since the pass at frame 120, so half a second of waiting is left.
        // With game time stopped it never runs out, though 120 more frames go by.
        g.Engine.Time.timeScale = 0f;
        var paused = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            if (r.Set(1f)) paused++;
            g.Step();
        }
        Assert.Equal(0, paused);
    }

    [Theory]
    [InlineData(5f, 0.5f, 0f)]    // ground under it: lands on the box's top
    [InlineData(5f, 50f, 0f)]     // high above, through a trigger zone on the way: still the ground
    [InlineData(5f, 120f, 120f)]  // the ground is beyond the ray (it starts 10 above and runs 100)
    [InlineData(-30f, 0.5f, 0.5f)] // nothing below: stays where it was
    public void Snap_drops_the_object_onto_the_solid_surface_below_or_leaves_it(float x, float y, float expectedY)
    {
        var e = new Engine(1, new Log { WriteToStderr = false });
        using var _ = e.MakeCurrent();
        var ground = new GameObject("Ground");
        // The box is 2 high and centred at -1, so its top is at 0 and it spans x from 3 to 7. A
        // marker at x = -30 therefore has nothing beneath it.
        ground.Transform.Position = new Vector3(5f, -1f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 4f);
        var trigger = new GameObject("Trigger zone");
        trigger.Transform.Position = new Vector3(5f, 20f, 0f);
        var zone = trigger.AddComponent<BoxCollider>();
        zone.size = new Vector3(4f, 2f, 4f);
        // The zone fills heights 19 to 21. The ray from a marker at 50 runs from 60 down to -40
        // and must go through it to reach the ground, while the one from 120 stops at 30, above
        // both boxes.
        zone.isTrigger = true;
        var marker = new GameObject("Marker");
        marker.Transform.Position = new Vector3(x, y, 0f);
        var snap = marker.AddComponent<SnapPoint>();
        e.Step(1f / 60f);
        snap.Snap();
        Assert.Equal(x, marker.Transform.Position.X, 3);
        Assert.Equal(expectedY, marker.Transform.Position.Y, 2);
    }

    private static CodeTemplate Template(string name) => new(name, static (engine, parent) => engine.CreateObject("made", parent));

    /// <summary>Both template pools: a put-away object comes back, one destroyed meanwhile (its scene
    /// unloaded) is skipped, a double put-away hands out one object once, and a warm pool allocates nothing.</summary>
    [Theory]
    [InlineData("effect")]
    [InlineData("enemy")]
    public void The_template_pools_reuse_skip_the_destroyed_and_ignore_a_double_put_away(string kind)
    {
        var g = new HeadlessGame();
        using var _ = g.Engine.MakeCurrent();
        var template = Template("puff");
        var effects = EffectPool.Of(g.Engine);
        var enemies = EnemyObjectPool.Of(g.Engine);
        GameObject Spawn() => kind == "effect"
            ? effects.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity)
            : enemies.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity, null);
        // The effect pool takes back the PooledEffect component and the enemy pool takes the
        // object itself, so a spawned effect must carry that component.
        void PutAway(GameObject go)
        {
            if (kind == "effect") effects.Return(go.GetComponent<PooledEffect>()!);
            else enemies.Release(go);
        }
        int Free() => kind == "effect" ? effects.FreeCount(template) : enemies.FreeCount(template);

        var a = Spawn();
        var b = Spawn();
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        PutAway(a);
        PutAway(a);
        Assert.Equal(1, Free());
        Assert.False(a.ActiveSelf);
        Assert.Same(a, Spawn());
        Assert.True(a.ActiveSelf);
        // The one spare is already out, so a second entry left by the double put-away would show
        // here as the same object.
        Assert.NotSame(a, Spawn());

        PutAway(b);
        // The object is destroyed while it waits in the pool, and the step lets the destruction
        // finish. The next spawn must pass over the dead entry and build another, leaving no free
        // entry behind.
        EngineObject.Destroy(b);
        g.Step();
        var c = Spawn();
        Assert.NotSame(b, c);
        Assert.Equal(0, Free());
        PutAway(c);
        // Only c is waiting now, whichever pool is under test, so the engine-wide count is 1. It
        // also serves as the spare for the allocation check that follows.
        Assert.Equal(1, PoolCensus.Of(g.Engine).PooledCount);
        // A warm pool hands out and takes back without building anything (each shot does this).
        Assert.Equal(0, Allocations.Min(() => PutAway(Spawn())));
    }
}
