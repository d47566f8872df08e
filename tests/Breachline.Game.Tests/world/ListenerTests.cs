/*
 * Checks that the collision and trigger listeners turn physics contacts into shared events, at the
 * right moment and for the target tag alone. A bare Engine is made current and stepped by hand at
 * a fixed rate, with handlers on the events counting what arrives. One test drops a ball on a
 * solid pad and takes it away again; the other holds a body inside a trigger zone and then moves
 * it out.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.world;

public sealed class ListenerTests
{
    /// <summary>
    /// Runs frames of 0.02 s, so 60 of them make 1.2 s of simulated time.
    /// </summary>
    private static void Step(Engine e, int frames) { for (var i = 0; i < frames; i++) e.Step(1f / 50f); }

    /// <summary>A ball dropped on a pad, rolled off it after it rested; events counted per listener.</summary>
    [Theory]
    [InlineData("Ball", true)]
    [InlineData("Other", false)]
    public void Enter_stay_and_exit_listeners_react_to_their_own_moment_for_the_target_tag_only(string targetTag, bool counts)
    {
        var e = new Engine(1, new Log { WriteToStderr = false });
        using var _ = e.MakeCurrent();
        var pad = new GameObject("Pad");
        pad.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var enter = new SharedEvent<ColliderHit>();
        var stay = new SharedEvent<ColliderHit>();
        var exit = new SharedEvent<ColliderHit>();
        int entered = 0, stayed = 0, exited = 0;
        // The check inside the handler pins down the direction of the hit: self is the object
        // holding the listener, not the ball that landed on it.
        enter.Register(h => { entered++; Assert.Same(pad, h.self); });
        stay.Register(_ => stayed++);
        exit.Register(_ => exited++);
        pad.AddComponent<CollisionEnterListener>().targetTag = targetTag;
        pad.GetComponent<CollisionEnterListener>()!.triggerEvent = enter;
        var s = pad.AddComponent<CollisionStayListener>();
        s.targetTag = targetTag;
        s.triggerEvent = stay;
        var x = pad.AddComponent<CollisionExitListener>();
        x.targetTag = targetTag;
        x.triggerEvent = exit;
        var ball = new GameObject("Ball") { Tag = "Ball" };
        // The pad's top is at 0.5 and the ball's radius is 0.5, so it comes to rest near a height
        // of 1 after a short fall of 0.2.
        ball.Transform.Position = new Vector3(0, 1.2f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        Step(e, 60);
        Assert.Equal(counts ? 1 : 0, entered);
        Assert.Equal(0, exited);
        // Stay events repeat while the ball rests, so the check asks for more than ten, not an
        // exact number that would depend on when it landed. With the other tag the count must not
        // get there.
        Assert.Equal(counts, stayed > 10);
        // Lifting the ball far off the pad ends the contact, and three frames are enough for the
        // exit to be reported and too few for it to fall back.
        rb.Teleport(new Vector3(0, 10, 0), Quaternion.Identity, true);
        Step(e, 3);
        Assert.Equal(counts ? 1 : 0, exited);
    }

    [Fact]
    public void A_collider_staying_in_a_trigger_for_five_steps_raises_five_stay_events()
    {
        var e = new Engine(1, new Log { WriteToStderr = false });
        using var _ = e.MakeCurrent();
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        box.isTrigger = true;
        var stays = new SharedEvent<TriggerHit>();
        var exits = new SharedEvent<TriggerHit>();
        int stayed = 0, exited = 0;
        GameObject? seen = null;
        stays.Register(h => { stayed++; seen = h.other; });
        exits.Register(_ => exited++);
        var l = zone.AddComponent<TriggerStayListener>();
        l.targetTag = "Player";
        l.triggerEvent = stays;
        var x = zone.AddComponent<TriggerExitListener>();
        x.targetTag = "Player";
        x.triggerEvent = exits;
        var visitor = new GameObject("Visitor") { Tag = "Player" };
        visitor.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = visitor.AddComponent<Rigidbody>();
        // Without gravity the visitor hangs at the centre of the zone and cannot fall out during
        // the count.
        rb.useGravity = false;
        Step(e, 1);
        // Drops whatever the entering step raised, so the five steps that follow are counted on
        // their own.
        stayed = 0;
        Step(e, 5);
        Assert.Equal(5, stayed);
        Assert.Same(visitor, seen);
        Assert.Equal(0, exited);
        // The zone reaches up to a height of 2, so 20 is well outside it.
        rb.Teleport(new Vector3(0, 20, 0), Quaternion.Identity);
        Step(e, 2);
        Assert.Equal(1, exited);
    }
}
