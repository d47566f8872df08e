/*
 * Checks the platform's spatial conventions: axis directions, Euler angle ranges, parent and child
 * conversion, and look-at. Tests that need a transform build a fresh TestEngine, create objects in
 * it, set local or world values and compare vectors through Near, while the angle tests call the
 * static EulerAngles helpers directly. No state is shared between tests, so their order does not
 * matter.
 */
using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the whole vector and not each
    /// component; a NaN result fails too, because NaN &lt; tol is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void The_world_is_left_handed_with_y_up_and_z_forward()
    {
        var t = new TestEngine();
        var tr = t.Engine.CreateObject("t").Transform;
        tr.LocalEulerAngles = new Vector3(0, 90, 0); // positive yaw turns forward towards +x
        Near(Vector3.UnitX, tr.Forward);
        tr.LocalEulerAngles = new Vector3(30, 0, 0); // positive pitch looks down
        // A pitch of 30° gives a forward Y of -sin 30° = -0.5, so -0.49 leaves a little room for
        // rounding.
        Assert.True(tr.Forward.Y < -0.49f);
        tr.LocalEulerAngles = Vector3.Zero;
        Near(Vector3.UnitX, tr.Right);
        Near(Vector3.UnitY, tr.Up);
    }

    public static TheoryData<Vector3> Angles => new()
    {
        new Vector3(10, 20, 30), new Vector3(350, 270, 5), new Vector3(0, 180, 0), new Vector3(80, 45, 0), new Vector3(0, 0, 359),
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_read_back_in_0_to_360_and_round_trip(Vector3 degrees)
    {
        var q = EulerAngles.ToQuaternion(degrees);
        var back = EulerAngles.FromQuaternion(q);
        foreach (var c in new[] { back.X, back.Y, back.Z }) Assert.InRange(c, 0f, 359.9999f);
        var again = EulerAngles.ToQuaternion(back);
        // Compares rotations, not angle triples, since different triples can describe one
        // rotation. The absolute value is needed because q and -q are the same rotation but have a
        // dot product of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{degrees} → {back}");
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(-0.5f, 359.5f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Normalising_angles_terminates_for_any_input(float input, float expected) =>
        Assert.Equal(expected, EulerAngles.Normalize360(input), 3);

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]   // a half turn reads +180 from either side
    [InlineData(-180f, 180f)]
    [InlineData(540f, 180f)]
    [InlineData(-350f, 10f)]
    [InlineData(720f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Signed_angles_wrap_into_a_half_turn_either_way(float input, float expected) =>
        Assert.Equal(expected, EulerAngles.Wrap180(input), 3);

    [Fact]
    public void Children_follow_parents_and_points_convert_both_ways()
    {
        var t = new TestEngine();
        var parent = t.Engine.CreateObject("p").Transform;
        var child = t.Engine.CreateObject("c", parent).Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The child's local +z offset of 1 is scaled to 2, turned by the 90° yaw to +x, then moved
        // by the parent's 10, giving x = 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        child.SetParent(null);
        // Detaching must keep the world pose, so the inherited scale of 2 has to move into the
        // child itself.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void Look_at_turns_forward_to_the_target_and_ignores_a_zero_direction()
    {
        var t = new TestEngine();
        var tr = t.Engine.CreateObject("t").Transform;
        tr.LookAt(new Vector3(5, 0, 5));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), tr.Forward);
        var before = tr.Rotation;
        // Looking at its own position gives a zero-length direction, so the rotation must stay
        // exactly as it was.
        tr.LookAt(tr.Position);
        Assert.Equal(before, tr.Rotation);
        tr.LookAt(new Vector3(0, 10, 0)); // straight up: still a valid rotation
        Near(Vector3.UnitY, tr.Forward);
    }
}
