/*
 * Tests ball-socket and hinge joints by striking a hanging bar and measuring how far it strays
 * from its limits. Limb supplies a kinematic upper part and a 2 kg bar, and each test adds a joint
 * and steps twice so that it is built before any blow lands. The bar's rotation relative to the
 * upper part is then split into swing, twist or bend on each step, and the extremes are checked at
 * the end. Further tests cover collision between joined bodies and joints whose bodies leave,
 * return or are destroyed.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

public sealed class JointTests
{
    /// <summary>
    /// Degrees allowed past a limit once 30 steps have gone by since the blow; the larger Overshoot
    /// covers the whole run, including the impact.
    /// </summary>
    private const float Tolerance = 4f;
    // The solver meets a limit once it is passed: a fast blow carries the part up to one step beyond.
    private const float Overshoot = 15f;

    /// <summary>An upper part held still and a 2 kg bar hanging from it by its top end.</summary>
    private static (Rigidbody upper, Rigidbody lower) Limb(Vector3 at)
    {
        var upper = new GameObject("upper");
        upper.Transform.Position = at;
        upper.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var ub = upper.AddComponent<Rigidbody>();
        // Kinematic, so the blow cannot push the upper part away and all the measured motion
        // belongs to the bar.
        ub.isKinematic = true;
        var lower = new GameObject("lower");
        lower.Transform.Position = at - new Vector3(0f, 0.2f, 0f);
        var bar = lower.AddComponent<BoxCollider>();
        bar.size = new Vector3(0.12f, 0.5f, 0.12f);
        // Half the bar's length down, which puts the body's origin at its top end and its tip 0.5
        // m below. The tests rely on this when they aim at the tip and when they measure the pivot
        // gap.
        bar.center = new Vector3(0f, -0.25f, 0f);
        var lb = lower.AddComponent<Rigidbody>();
        lb.mass = 2f;
        // Without drag, nothing but the joint itself slows the swing, so damping cannot hide a
        // weak limit.
        lb.angularDrag = 0f;
        return (ub, lb);
    }

    /// <summary>
    /// The lower body's rotation seen from the upper one's frame; it is the identity while the bar
    /// hangs as Limb placed it.
    /// </summary>
    private static Quaternion Relative(Rigidbody upper, Rigidbody lower) =>
        Quaternion.Normalize(Quaternion.Inverse(upper.rotation) * lower.rotation);

    private static float Degrees(float radians) => radians * 180f / MathF.PI;

    private static float SwingDegrees(Quaternion relative)
    {
        // Only the direction of the bar matters here, so twist about its own axis has no effect. A
        // y of −0.866 gives 30°. The clamp keeps rounding just beyond 1 from turning Acos into
        // NaN.
        var down = Vector3.Transform(-Vector3.UnitY, relative);
        return Degrees(MathF.Acos(Math.Clamp(-down.Y, -1f, 1f)));
    }

    // Twist about the bar's own axis: the y part of the swing-twist split of the relative rotation.
    private static float TwistDegrees(Quaternion q)
    {
        // Dropping x and z and normalising leaves the turn about y alone. A quaternion and its
        // negative are the same rotation, so the sign is flipped to keep W positive and the angle
        // within ±180°. Y = 0.174 with W = 0.985 gives 20°.
        var twist = Quaternion.Normalize(new Quaternion(0f, q.Y, 0f, q.W));
        if (twist.W < 0f) twist = -twist;
        return Degrees(2f * MathF.Atan2(twist.Y, twist.W));
    }

    /// <summary>
    /// Shared by the ball-socket and hinge tests. A 6 N·s blow 0.5 m from the pivot, against about
    /// 0.17 kg·m² for the bar, starts it at about 18 rad/s, which would cover 35° in roughly 0.03
    /// s.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Kicks => new()
    {
        // name, impulse at the bar's tip (N·s), angular impulse (N·m·s)
        { "sideways blow", new Vector3(6f, 0f, 0f), Vector3.Zero },
        { "forward blow", new Vector3(0f, 2f, 6f), Vector3.Zero },
        { "wrench about the bar", Vector3.Zero, new Vector3(0f, 0.1f, 0f) },
        { "blow and wrench", new Vector3(-4f, 0f, -4f), new Vector3(0f, -0.1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void Ball_socket_keeps_swing_twist_and_pivot_under_a_strong_blow(string name, Vector3 impulse, Vector3 angular)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var (upper, lower) = Limb(new Vector3(0f, 3f, 0f));
        var joint = lower.GameObject.AddComponent<BallSocketJoint>();
        joint.connectedBody = upper;
        joint.swingLimit = 35f;
        joint.SetTwistLimits(-20f, 20f);
        t.Step(2);
        // Without a built joint the blow would strike a free body and the figures below would mean
        // nothing.
        Assert.True(joint.IsBuilt);
        lower.AddForceAtPosition(impulse, lower.position + new Vector3(0f, -0.5f, 0f), ForceMode.Impulse);
        lower.AddTorque(angular, ForceMode.Impulse);

        float peakSwing = 0f, peakTwist = 0f, maxGap = 0f, lateSwing = 0f, lateTwist = 0f;
        for (var i = 0; i < 180; i++)
        {
            t.Step();
            var q = Relative(upper, lower);
            var swing = SwingDegrees(q);
            var twist = MathF.Abs(TwistDegrees(q));
            peakSwing = MathF.Max(peakSwing, swing);
            peakTwist = MathF.Max(peakTwist, twist);
            // The first 30 steps take in the impact; after them the stricter tolerance applies, so
            // a joint that lets the bar creep past its limit fails even if its peak was
            // acceptable.
            if (i >= 30) { lateSwing = MathF.Max(lateSwing, swing); lateTwist = MathF.Max(lateTwist, twist); }
            // The upper part does not move, so the bar's origin should stay 0.2 m below it, where
            // Limb put it; any distance from there is the joint being pulled apart.
            maxGap = MathF.Max(maxGap, Vector3.Distance(lower.position, upper.position - new Vector3(0f, 0.2f, 0f)));
        }
        // Passed to every assertion, so that one failure shows all the measured values together.
        var figures = $"{name}: swing peak {peakSwing:0.0}° then {lateSwing:0.0}°, twist peak {peakTwist:0.0}° then {lateTwist:0.0}°, pivot gap {maxGap * 1000f:0} mm";
        Assert.True(peakSwing <= 35f + Overshoot && lateSwing <= 35f + Tolerance, figures);
        Assert.True(peakTwist <= 20f + Overshoot && lateTwist <= 20f + Tolerance, figures);
        Assert.True(maxGap < 0.03f, figures);
    }

    [Theory]
    [MemberData(nameof(Kicks))]
    public void Hinge_turns_only_about_its_axis_and_only_between_its_limits(string name, Vector3 impulse, Vector3 angular)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var (upper, lower) = Limb(new Vector3(0f, 3f, 0f));
        var joint = lower.GameObject.AddComponent<HingeJoint>();
        joint.connectedBody = upper;
        joint.axis = Vector3.UnitX;
        // A knee: the shin swings back (a positive turn about +x takes its tip towards −z), never forwards.
        joint.SetLimits(0f, 120f);
        t.Step(2);
        Assert.True(joint.IsBuilt);
        lower.AddForceAtPosition(impulse, lower.position + new Vector3(0f, -0.5f, 0f), ForceMode.Impulse);
        lower.AddTorque(angular, ForceMode.Impulse);

        float minBend = 0f, maxBend = 0f, maxOffAxis = 0f, lateMin = 0f, lateOff = 0f;
        for (var i = 0; i < 180; i++)
        {
            t.Step();
            var q = Relative(upper, lower);
            var tip = Vector3.Transform(-Vector3.UnitY, q);
            // Zero when the bar hangs straight down and 90° when the tip points along −z; a tip
            // moved towards +z gives a negative bend.
            var bend = Degrees(MathF.Atan2(-tip.Z, -tip.Y));
            // The hinge keeps the tip in the plane x = 0, so the tip's x is the sine of its angle
            // out of that plane.
            var off = Degrees(MathF.Asin(Math.Clamp(MathF.Abs(tip.X), 0f, 1f)));
            minBend = MathF.Min(minBend, bend);
            maxBend = MathF.Max(maxBend, bend);
            maxOffAxis = MathF.Max(maxOffAxis, off);
            if (i >= 30) { lateMin = MathF.Min(lateMin, bend); lateOff = MathF.Max(lateOff, off); }
        }
        var figures = $"{name}: bend {minBend:0.0}° to {maxBend:0.0}° (later from {lateMin:0.0}°), off the hinge plane {maxOffAxis:0.0}° (later {lateOff:0.0}°)";
        Assert.True(minBend >= -Overshoot && lateMin >= -Tolerance, figures);
        Assert.True(maxBend <= 120f + Overshoot, figures);
        Assert.True(maxOffAxis <= Overshoot && lateOff <= Tolerance, figures);
    }

    [Fact]
    public void A_blow_that_would_bend_the_knee_backwards_past_its_limit_stops_there()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var (upper, lower) = Limb(new Vector3(0f, 3f, 0f));
        var joint = lower.GameObject.AddComponent<HingeJoint>();
        joint.connectedBody = upper;
        joint.SetLimits(0f, 60f);
        t.Step(2);
        // A push towards −z opens the bend in the positive direction, against the 60° limit.
        lower.AddForceAtPosition(new Vector3(0f, 0f, -6f), lower.position + new Vector3(0f, -0.5f, 0f), ForceMode.Impulse);
        var maxBend = 0f;
        for (var i = 0; i < 90; i++)
        {
            t.Step();
            var tip = Vector3.Transform(-Vector3.UnitY, Relative(upper, lower));
            maxBend = MathF.Max(maxBend, Degrees(MathF.Atan2(-tip.Z, -tip.Y)));
        }
        // The lower bound proves that the blow really drove the bar to its limit; a bar that
        // hardly moved would otherwise pass.
        Assert.InRange(maxBend, 50f, 60f + Overshoot);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joined_bodies_collide_with_each_other_only_when_asked(bool enableCollision)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        // Two boxes overlapping at the pivot, floating: a contact between them would shove them apart.
        var world = t.Engine.PhysicsWorld();
        var a = new GameObject("a");
        a.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        var ra = a.AddComponent<Rigidbody>();
        ra.useGravity = false;
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(0.3f, 0f, 0f);
        b.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        var rb = b.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var joint = b.AddComponent<BallSocketJoint>();
        joint.connectedBody = ra;
        // The boxes are 0.4 m wide with centres 0.3 m apart, so they overlap by 0.1 m, and this
        // anchor lies midway between them at x = 0.15.
        joint.anchor = new Vector3(-0.15f, 0f, 0f);
        joint.enableCollision = enableCollision;
        t.StepSeconds(0.5f);

        // Adds linear and angular speeds of both bodies as one measure of motion. With gravity off
        // and the joint already satisfied, a contact is what sets them moving.
        var spin = ra.angularVelocity.Length() + rb.angularVelocity.Length() + ra.velocity.Length() + rb.velocity.Length();
        if (enableCollision) Assert.True(spin > 0.05f, $"overlapping joined boxes should push each other; motion {spin}");
        else Assert.True(spin < 1e-3f, $"joined boxes should ignore each other; motion {spin}");
        Assert.Equal(1, world.JointCount);
    }

    /// <summary>A body that leaves the world keeps its engine body for the next one to come in; a joint
    /// must rebuild on it whether the body comes back after a step or within the same frame.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_joint_outlives_its_body_leaving_and_returning(bool sameFrame)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var (upper, lower) = Limb(new Vector3(0f, 3f, 0f));
        var joint = lower.GameObject.AddComponent<HingeJoint>();
        joint.connectedBody = upper;
        joint.SetLimits(-10f, 10f);
        t.Step(2);
        var kept = lower.body;
        // Disabling takes the bar out of the world. In the same-frame case no step runs before it
        // is enabled again, so the joint must notice the changed body without ever having seen it
        // absent.
        lower.Enabled = false;
        if (!sameFrame)
        {
            t.Step();
            Assert.False(joint.IsBuilt);
        }
        lower.Enabled = true;
        t.Step();
        // Back after a step, it takes the very body it left; within the frame, that one is not yet free.
        Assert.Equal(!sameFrame, ReferenceEquals(kept, lower.body));
        // A second is long enough to tell a held bar from a free one, which would fall nearly 5 m
        // against the 0.02 m allowed.
        t.StepSeconds(1f);
        Assert.True(joint.IsBuilt);
        Assert.True(Vector3.Distance(lower.position, upper.position - new Vector3(0f, 0.2f, 0f)) < 0.02f, "the hinge should hold the bar again");

        // Losing the connected body must leave the joint unbuilt, and without an error in the
        // engine's log.
        EngineObject.Destroy(upper.GameObject);
        t.Step(2);
        Assert.False(joint.IsBuilt);
        Assert.DoesNotContain(t.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
