/*
 * Covers the tweens made from a Transform: turning, looking at a point, shaking and punching. Each
 * test moves a single object called "tank" and steps the engine to a chosen moment, half-way or at
 * the end, where the right path differs clearly from a wrong one. The seed test builds engines of
 * its own, so that two runs can be compared.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;

namespace Breachline.Platform.Tests.Tweens;

public class TransformTweenTests
{
    private readonly TestEngine _t = new();
    private readonly Transform _tr;

    public TransformTweenTests()
    {
        _t.Engine.AddModule(new TweenEngine());
        _tr = _t.Engine.CreateObject("tank").Transform;
    }

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation. The clamp keeps
    /// rounding from pushing the dot product above 1, where Acos would give NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * (180f / MathF.PI);

    [Fact]
    public void Local_rotation_takes_the_shortest_way_round()
    {
        // From 10 to 350 degrees the short way is 20 degrees back through 0, so half-way is no
        // rotation at all. The long way would be at 180 there.
        _tr.LocalEulerAngles = new Vector3(0f, 10f, 0f);
        _tr.TweenLocalRotate(new Vector3(0f, 350f, 0f), 1f).SetEase(Ease.Linear);
        _t.Step(30);
        Assert.True(AngleBetween(_tr.LocalRotation, Quaternion.Identity) < 0.5f, $"half-way at {_tr.LocalEulerAngles}");
        _t.Step(30);
        Assert.Equal(350f, _tr.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void The_euler_form_turns_the_long_way_when_asked()
    {
        _tr.TweenRotateEuler(new Vector3(0f, 720f, 0f), 1f).SetEase(Ease.Linear);
        // A quarter of 720 is 180 degrees. As plain rotations the start and the end are the same,
        // so a shortest-way turn would not move.
        _t.Step(15);
        Assert.Equal(180f, _tr.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// In the first row the height is dropped, so (5, 5, 0) gives straight along X. The last two
    /// leave no direction, one straight overhead with height ignored and one at the object itself,
    /// so forward stays on Z.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3> LookAtCases() => new()
    {
        // point, about the vertical only, expected forward
        { new Vector3(5f, 5f, 0f), true, Vector3.UnitX },
        { new Vector3(0f, -1f, 1f), false, Vector3.Normalize(new Vector3(0f, -1f, 1f)) },
        { new Vector3(0f, 3f, 0f), true, Vector3.Normalize(new Vector3(0f, 0f, 1f)) },
        { Vector3.Zero, false, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(LookAtCases))]
    public void Look_at_faces_the_point_and_a_zero_direction_keeps_the_rotation(Vector3 point, bool verticalOnly, Vector3 forward)
    {
        _tr.TweenLookAt(point, 0.5f, verticalOnly);
        _t.Step(30);
        Assert.True(Vector3.Distance(forward, _tr.Forward) < 1e-3f, $"forward {_tr.Forward}");
        // Turning about the vertical must not tilt the object, even when the point lies higher.
        if (verticalOnly) Assert.True(MathF.Abs(_tr.Up.Y - 1f) < 1e-4f);
    }

    [Fact]
    public void Shakes_can_leave_z_alone_and_punches_and_shakes_settle_where_they_began()
    {
        var start = new Vector3(1f, 2f, 3f);
        _tr.LocalPosition = start;
        _tr.TweenShakePosition(1f, new Vector3(1f, 1f, 1f), keepZ: true);
        var moved = 0f;
        for (var i = 0; i < 60; i++)
        {
            _t.Step();
            // Compared exactly and on each frame, so Z must be left alone and not merely come back
            // at the end.
            Assert.Equal(start.Z, _tr.LocalPosition.Z);
            moved = MathF.Max(moved, Vector3.Distance(start, _tr.LocalPosition));
        }
        // The lower bound proves that the shake moved the object; without it, a tween that did
        // nothing would pass.
        Assert.InRange(moved, 0.2f, 1.5f);
        // Exact equality again: the last frame has to put back the start itself, not a value close
        // to it.
        Assert.Equal(start, _tr.LocalPosition);

        _tr.TweenPunchScale(new Vector3(0.5f), 0.5f, vibrato: 4);
        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            _t.Step();
            peak = MathF.Max(peak, _tr.LocalScale.X);
        }
        // The full punch would reach 1.5, and the first swing comes near that before the later
        // ones fade.
        Assert.InRange(peak, 1.3f, 1.5f);
        Assert.Equal(Vector3.One, _tr.LocalScale);

        _tr.TweenShakeRotation(0.5f, new Vector3(20f, 20f, 20f), keepZ: true);
        _t.Step(30);
        Assert.True(AngleBetween(_tr.LocalRotation, Quaternion.Identity) < 1e-3f);
    }

    [Fact]
    public void Shakes_draw_from_the_seeded_tween_stream()
    {
        static Vector3 ShakeOnce(int seed)
        {
            var t = new TestEngine(seed);
            t.Engine.AddModule(new TweenEngine());
            var tr = t.Engine.CreateObject("cam").Transform;
            tr.TweenShakePosition(1f, Vector3.One);
            // Seven frames stop in the middle of the shake. At its end both seeds would be back at
            // the start and could not be told apart.
            t.Step(7);
            return tr.LocalPosition;
        }

        Assert.Equal(ShakeOnce(5), ShakeOnce(5));
        Assert.NotEqual(ShakeOnce(5), ShakeOnce(6));
    }
}
