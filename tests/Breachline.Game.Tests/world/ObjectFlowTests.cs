/*
 * Checks ObjectFlow, which scatters copies of a template around itself, gathers them at a target
 * and then calls back. Most tests go through Make, which sets up a flow, a target and counters for
 * copies made and flows ended, then start Flow and step past the scatter and the arrival. They
 * follow the copies from the projectiles list back to the pool, where the next flow finds them.
 * The last test does the same on a canvas, where positions go through the interface layout.
 */
using System.Numerics;
using Breachline.Game.Tests.sound;
using Breachline.Game.Tests.ui;
using Breachline.Game.world;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.world;

public sealed class ObjectFlowTests
{
    /// <summary>
    /// What a test needs to drive one flow and count its results. The counters are fields so that
    /// the template and the end callback can change them after Make has returned.
    /// </summary>
    private sealed class Setup
    {
        public required HeadlessGame g;
        public required ObjectFlow flow;
        public required Transform target;
        public int made;
        public int ended;
        public Action? onEnd;
    }

    /// <summary>A flow at the origin gathering at a target, its copies counted as they are made.</summary>
    private static Setup Make(int amount = 5, Vector3? target = null, int seed = 1, bool step = true)
    {
        var g = new HeadlessGame(seed);
        using var _ = g.Engine.MakeCurrent();
        // Declared ahead of the template because its lambda counts on s. It must be assigned
        // before the first copy is made, which is why the setup object is built before the first
        // step.
        Setup s = null!;
        var flowObject = new GameObject("Flow");
        var t = new GameObject("Target").Transform;
        t.Position = target ?? new Vector3(10f, 4f, 0f);
        var flow = flowObject.AddComponent<ObjectFlow>();
        flow.Projectile = new CodeTemplate("Copy", (e, parent) =>
        {
            s.made++;
            return e.CreateObject("Copy", parent);
        });
        flow.ProjectileAmount = amount;
        flow.SpreadRadius = 2f;
        flow.ExplosionSpeed = 4f;
        flow.MinSpeed = 1f;
        flow.MaxSpeed = 2f;
        flow.Target = t;
        s = new Setup { g = g, flow = flow, target = t };
        // Set after construction, since the callback refers to the very object it is stored in.
        s.onEnd = () => s.ended++;
        // Passing false leaves the flow without its first frame, for the test that starts it that
        // early.
        if (step) g.Step();
        return s;
    }

    /// <summary>
    /// Takes the positions as they are now, in list order, so later movement does not change the
    /// result.
    /// </summary>
    private static List<Vector3> Copies(Setup s) => s.flow.projectiles.Select(p => p.transform.Position).ToList();

    [Fact]
    public void Copies_scatter_within_the_spread_then_gather_at_the_target_and_go_back_to_the_pool()
    {
        var s = Make();
        Assert.False(s.flow.Enabled); // idle costs nothing
        s.g.Do(() => s.flow.Flow(s.onEnd));
        Assert.True(s.flow.Enabled);
        s.g.StepSeconds(0.25f);
        var scattered = Copies(s);
        Assert.Equal(5, scattered.Count);
        // The spread is checked per axis, so it is a square reaching 2 units each way and not a
        // circle.
        Assert.All(scattered, p => Assert.True(MathF.Abs(p.X) <= 2f && MathF.Abs(p.Y) <= 2f, $"{p} is outside the spread"));
        Assert.All(s.flow.projectiles, p => Assert.Equal(FlowObject.State.flow, p.state));
        s.g.StepSeconds(1.2f);
        Assert.Equal(1, s.ended);
        Assert.Empty(s.flow.projectiles);
        Assert.False(s.flow.Enabled);
        // The copies stay under the flow as inactive children while they wait in the pool.
        Assert.Equal(5, s.flow.PooledCount);
        Assert.All(s.flow.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        // The next flow reuses every copy.
        s.g.Do(() => s.flow.Flow(s.onEnd));
        s.g.StepSeconds(1.5f);
        // Still five after two flows of five copies, so the second made none of its own.
        Assert.Equal(5, s.made);
        Assert.Equal(2, s.ended);
    }

    [Fact]
    public void With_no_copies_the_flow_runs_until_stopped_and_only_then_calls_back()
    {
        // With no copy to arrive, nothing ends the flow by itself, and two seconds pass without a
        // callback.
        var s = Make(amount: 0);
        s.g.Do(() => s.flow.Flow(s.onEnd));
        s.g.StepSeconds(2f);
        Assert.True(s.flow.Enabled);
        Assert.Equal(0, s.ended);
        s.g.Do(() => s.flow.Stop());
        Assert.Equal(1, s.ended);
        Assert.False(s.flow.Enabled);
        // Stopping a flow that is already stopped must not call back a second time.
        s.g.Do(() => s.flow.Stop());
        Assert.Equal(1, s.ended);
    }

    [Fact]
    public void A_flow_started_over_a_running_one_calls_the_old_back_and_reuses_its_copies()
    {
        var s = Make(amount: 4);
        var first = 0;
        s.g.Do(() => s.flow.Flow(() => first++));
        s.g.StepSeconds(0.1f);
        // Starts while the first flow's copies are still out. The old callback runs at once, and
        // the count of copies made stays at 4 because the running ones are taken back and sent out
        // again from the first state.
        s.g.Do(() => s.flow.Flow(s.onEnd));
        Assert.Equal(1, first);
        Assert.Equal(4, s.made);
        Assert.Equal(4, s.flow.projectiles.Count);
        Assert.All(s.flow.projectiles, p => Assert.Equal(FlowObject.State.explosion, p.state));
        s.g.StepSeconds(1.5f);
        Assert.Equal((1, 1), (first, s.ended));
    }

    /// <summary>The copies arrive wherever the target is: at another depth (the motion keeps z, so
    /// only x and y can tell an arrival), and moved while they fly.</summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(7f, false)]
    [InlineData(0f, true)]
    public void Copies_reach_a_target_at_another_depth_and_follow_one_that_moves(float depth, bool moves)
    {
        var s = Make(target: new Vector3(10f, 4f, depth));
        s.g.Do(() => s.flow.Flow(s.onEnd));
        s.g.StepSeconds(0.3f);
        // Moves the target at 0.3 s, while the copies are under way, so they have to aim at where
        // it is now and not where it was at the start.
        if (moves) s.target.Position = new Vector3(-6f, 9f, 0f);
        s.g.StepSeconds(1.2f);
        Assert.Equal(1, s.ended);
        // Finished copies are looked up as children of the flow, because they have left the
        // projectiles list but keep the place where they arrived. With a target depth of 7 they
        // still stand at z of 0.
        Assert.All(s.flow.Transform.Children, c =>
        {
            Assert.Equal(s.target.Position.X, c.Position.X, 2);
            Assert.Equal(s.target.Position.Y, c.Position.Y, 2);
            Assert.Equal(0f, c.Position.Z);
        });
    }

    [Fact]
    public void A_flow_started_before_its_first_frame_builds_its_pool_then_and_keeps_running()
    {
        var s = Make(step: false);
        // The flow is asked for before its first frame; that frame must then set up the five
        // copies without ending or switching off the flow.
        s.g.Do(() => s.flow.Flow(s.onEnd));
        s.g.Step();
        Assert.True(s.flow.Enabled);
        Assert.Equal(5, s.flow.projectiles.Count);
        s.g.StepSeconds(1.5f);
        Assert.Equal(1, s.ended);
    }

    [Fact]
    public void The_scatter_comes_from_the_seeded_streams()
    {
        List<Vector3> Scatter(int seed)
        {
            var s = Make(seed: seed);
            // No callback is passed here, so a flow has to accept null.
            s.g.Do(() => s.flow.Flow(null));
            s.g.StepSeconds(0.25f);
            return Copies(s);
        }
        // Compares the lists copy by copy: the same seed must repeat the exact positions, and
        // another seed must not.
        Assert.Equal(Scatter(3), Scatter(3));
        Assert.NotEqual(Scatter(3), Scatter(4));
    }

    [Fact]
    public void Interface_copies_fly_on_the_screen_to_an_element()
    {
        var f = new UiFixture();
        ObjectFlow flow;
        RectTransform target;
        using (f.Engine.MakeCurrent())
        {
            var origin = UiBuilder.Rect(f.Canvas.Transform, "Row");
            origin.Anchor(Vector2.Zero, new Vector2(40f, 40f), new Vector2(300f, 200f));
            target = UiBuilder.Rect(f.Canvas.Transform, "Total");
            target.Anchor(Vector2.Zero, new Vector2(40f, 40f), new Vector2(1500f, 800f));
            flow = origin.GameObject.AddComponent<ObjectFlow>();
            flow.Projectile = new CodeTemplate("Coin", static (e, parent) =>
            {
                var go = e.CreateObject("Coin", parent);
                // Centred anchors and a zero offset start the coin at the middle of its parent
                // row.
                go.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), new Vector2(20f, 20f), Vector2.Zero);
                return go;
            });
            flow.ProjectileAmount = 3;
            flow.SpreadRadius = 30f;
            flow.Target = target.Transform;
        }
        f.Step(2);
        var ended = 0;
        f.Do(() => flow.Flow(() => ended++));
        // Keeps its own list, because the flow empties projectiles when it ends and the copies are
        // checked again after that.
        var copies = flow.projectiles.ToList();
        f.StepSeconds(0.2f);
        // Where the flow put each copy is where the layout shows it.
        UiSystem.Of(f.Engine).Layout();
        // The place a copy holds for itself must match, to one decimal, the place worked out from
        // its laid-out transform; otherwise coins would be drawn away from their path.
        Assert.All(copies, p =>
        {
            var shown = FlowPlacement.PositionOf(p.transform);
            Assert.Equal(p.Position.X, shown.X, 1);
            Assert.Equal(p.Position.Y, shown.Y, 1);
        });
        f.StepSeconds(2f);
        Assert.Equal(1, ended);
        // The target's place is read through the same helper as the copies', so both are compared
        // in the same coordinates.
        var aim = FlowPlacement.PositionOf(target.Transform);
        Assert.All(copies, p =>
        {
            Assert.Equal(aim.X, p.Position.X, 1);
            Assert.Equal(aim.Y, p.Position.Y, 1);
            Assert.False(p.transform.GameObject.ActiveSelf);
        });
    }
}
