/*
 * Tests how a CameraBrain picks a VirtualCamera, blends towards it and writes the result to its
 * own transform and Camera. The helpers build the scene in a TestEngine: a brain on the main
 * camera, virtual cameras with a priority and a position, and a target to follow. A test then
 * changes priorities, targets or settings, steps frames, and reads either vc.Pose, the result of
 * one virtual camera, or brain.Transform, the view after selection and blending. Frame counts rely
 * on sixty steps per second.
 */
using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tests.Cameras;

public sealed class CameraBrainTests
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// The brain shares its object with the Camera, whose field of view it drives along with the
    /// transform.
    /// </summary>
    private CameraBrain MakeBrain(CameraBlend blend)
    {
        var go = _t.Engine.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.defaultBlend = blend;
        return brain;
    }

    private VirtualCamera MakeCam(string name, int priority, Vector3 position, float fov = 60f)
    {
        var go = _t.Engine.CreateObject(name);
        go.Transform.Position = position;
        var vc = go.AddComponent<VirtualCamera>();
        vc.priority = priority;
        vc.fieldOfView = fov;
        return vc;
    }

    /// <summary>
    /// Also creates a cutting brain, so callers need none of their own. With World binding the
    /// follow offset is added to the target's position as it stands.
    /// </summary>
    private (Transform target, VirtualCamera cam) MakeFollower(CameraBodyMode mode)
    {
        MakeBrain(CameraBlend.Cut);
        var target = _t.Engine.CreateObject("Target").Transform;
        var vc = MakeCam("Follower", 10, Vector3.Zero);
        vc.bodyMode = mode;
        vc.followBinding = FollowBinding.World;
        vc.follow = target;
        return (target, vc);
    }

    /// <summary>
    /// Priorities start as A 10, B 20 and C 5. The first scenario has no case in the switch, so it
    /// checks that untouched start.
    /// </summary>
    public static TheoryData<string, string> Choices => new()
    {
        // scenario, expected camera name
        { "higher priority wins", "B" },
        { "equal priority: latest enabled wins", "A" },
        { "disabled camera is skipped", "A" },
        { "destroyed camera is dropped", "A" },
        { "priority raised at run time", "C" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Brain_shows_the_right_camera(string scenario, string expected)
    {
        var brain = MakeBrain(CameraBlend.Cut);
        var a = MakeCam("A", 10, new Vector3(1, 0, 0));
        var b = MakeCam("B", 20, new Vector3(2, 0, 0));
        var c = MakeCam("C", 5, new Vector3(3, 0, 0));
        // This step lets B take over first, so the change below happens at run time.
        _t.Step();
        switch (scenario)
        {
            case "equal priority: latest enabled wins":
                b.priority = 10;
                // Switching A off and on makes it the latest enabled of the two at priority 10,
                // although it was created first.
                a.Enabled = false;
                a.Enabled = true;
                break;
            case "disabled camera is skipped":
                b.Enabled = false;
                break;
            case "destroyed camera is dropped":
                EngineObject.Destroy(b.GameObject);
                break;
            case "priority raised at run time":
                c.priority = 30;
                break;
        }
        // Two frames, because a destroyed object is removed only at the end of a frame.
        _t.Step(2);
        Assert.Equal(expected, brain.ActiveVirtualCamera?.Name);
        // With a cut there is no blend to wait for, so the brain must sit exactly on the chosen
        // camera.
        Assert.Equal(brain.ActiveVirtualCamera!.Transform.Position, brain.Transform.Position);
        Assert.Equal(0, _t.Engine.ExceptionCount);
    }

    [Fact]
    public void Linear_blend_is_halfway_at_half_time_and_reports_completion_once()
    {
        var brain = MakeBrain(new CameraBlend(1f, CameraBlendEase.Linear));
        var a = MakeCam("A", 10, new Vector3(0, 0, 0), 60f);
        var b = MakeCam("B", 5, new Vector3(10, 0, 0), 40f);
        VirtualCamera? activated = null, previous = null;
        var completed = 0;
        brain.CameraActivated += (incoming, outgoing) => { activated = incoming; previous = outgoing; };
        brain.BlendCompleted += _ => completed++;
        _t.Step();
        Assert.Same(a, activated);
        // Clears whatever the first activation reported, so only the blend from A to B is counted.
        completed = 0;

        b.priority = 20;
        // This step starts the blend at weight 0; the next 30 bring it to 0.5, which gives x = 5
        // and a field of view of 50, midway between 60 and 40.
        _t.Step();
        Assert.Same(b, activated);
        Assert.Same(a, previous);
        Assert.True(brain.IsBlending);
        _t.Step(30);
        var cam = brain.GetComponent<Camera>()!;
        Assert.Equal(5f, brain.Transform.Position.X, 2);
        Assert.Equal(50f, cam.fieldOfView, 1);
        Assert.True(brain.IsBlending);

        // 30 + 31 frames run past the 60 that the blend lasts, so it has ended and both values are
        // those of B.
        _t.Step(31);
        Assert.False(brain.IsBlending);
        Assert.Equal(1, completed);
        Assert.Equal(10f, brain.Transform.Position.X, 4);
        Assert.Equal(40f, cam.fieldOfView, 4);
    }

    [Fact]
    public void With_no_camera_enabled_the_view_holds_and_later_blends_from_there()
    {
        var brain = MakeBrain(new CameraBlend(1f, CameraBlendEase.Linear));
        var a = MakeCam("A", 10, new Vector3(4, 1, 0));
        _t.Step();
        a.Enabled = false;
        _t.Step(5);
        // Losing its only camera leaves the brain with none, but its transform is not reset.
        Assert.Null(brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(4, 1, 0), brain.Transform.Position);

        var b = MakeCam("B", 10, new Vector3(-4, 1, 0));
        // One frame starts the blend and 30 take it halfway from x = 4, where the view was held,
        // to -4, hence 0.
        _t.Step(31);
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.Equal(0f, brain.Transform.Position.X, 1);
    }

    [Fact]
    public void Camera_locked_to_a_pivot_has_the_pivots_ray_through_the_screen_centre()
    {
        var brain = MakeBrain(CameraBlend.Cut);
        var tank = _t.Engine.CreateObject("Tank");
        tank.Transform.Position = new Vector3(3, 0, -7);
        tank.Transform.Rotation = EulerAngles.ToQuaternion(0, 37, 0);
        // The pivot is a child of a turned tank, so its world pose combines both rotations and the
        // offset; the camera has to match that pose and not the local values.
        var pivot = _t.Engine.CreateObject("Pivot", tank.Transform);
        pivot.Transform.LocalPosition = new Vector3(0.2f, 2.1f, 0.5f);
        pivot.Transform.LocalRotation = EulerAngles.ToQuaternion(12, -21, 0);
        var vc = MakeCam("FirstPerson", 10, Vector3.Zero);
        vc.bodyMode = CameraBodyMode.LockedToPivot;
        vc.follow = pivot.Transform;
        _t.Step();
        // The pivot moves again after the rig has run once: it must still match within the same frame.
        tank.Transform.Position += new Vector3(1, 0, 2);

        _t.Step();
        var cam = brain.GetComponent<Camera>()!;
        // The ray through the middle of the screen shows where the view aims, so it must start at
        // the pivot and run along its forward axis.
        var ray = cam.ScreenPointToRay(new Vector2(_t.Engine.Screen.Width / 2f, _t.Engine.Screen.Height / 2f));
        Assert.Equal(pivot.Transform.Position, brain.Transform.Position);
        Assert.True(Vector3.Distance(pivot.Transform.Forward, ray.Direction) < 1e-5f);
        Assert.True(Vector3.Distance(pivot.Transform.Position, ray.Origin) < 1e-5f);
    }

    [Fact]
    public void Follow_sees_a_target_moved_after_the_frame_and_survives_its_destruction()
    {
        MakeBrain(CameraBlend.Cut);
        var target = _t.Engine.CreateObject("Target");
        var mover = target.AddComponent<MoveAfterFrame>();
        var vc = MakeCam("Follow", 10, Vector3.Zero);
        vc.bodyMode = CameraBodyMode.FollowOffset;
        vc.followBinding = FollowBinding.World;
        vc.followOffset = new Vector3(0, 2, -5);
        vc.follow = target.Transform;
        vc.lookAt = target.Transform;
        _t.Step(3);
        // The mover shifts the target in OnAfterFrame, so exact equality shows that the rig reads
        // the target after that call; a pose taken earlier would be 0.5 behind in x.
        Assert.Equal(target.Transform.Position + new Vector3(0, 2, -5), vc.Pose.Position);
        // Forward is +Z here, and a dot product near 1 between two unit vectors means that the
        // camera faces the target.
        Assert.True(Vector3.Dot(Vector3.Normalize(target.Transform.Position - vc.Pose.Position), Vector3.Transform(Vector3.UnitZ, vc.Pose.Rotation)) > 0.9999f);

        // Destruction is deferred to the end of the frame, so the target still moves once more.
        EngineObject.Destroy(target);
        _t.Step();
        // Taken after the frame that destroys the target, so it includes the target's final move.
        var held = vc.Pose.Position;
        _t.Step(3);
        // follow reads as null once its target is destroyed, and the pose stays where it was.
        Assert.Null(vc.follow);
        Assert.Equal(held, vc.Pose.Position);
        Assert.Equal(0, _t.Engine.ExceptionCount);
        Assert.True(mover.moves > 0);
    }

    [Fact]
    public void Non_finite_offsets_and_gains_keep_the_last_good_view()
    {
        var (target, vc) = MakeFollower(CameraBodyMode.FollowOffset);
        target.Position = new Vector3(1, 2, 3);
        _t.Step();
        var good = vc.Pose;
        // Three bad inputs at once: offset, noise gain and field of view. A NaN let into the pose
        // would spread to whatever is computed from it. The 60 expected below is MakeCam's default
        // field of view.
        vc.followOffset = new Vector3(float.NaN, 0f, 0f);
        vc.SetNoise(NoiseProfile.Shake(), float.PositiveInfinity);
        vc.fieldOfView = float.NaN;
        _t.Step(3);
        Assert.Equal(good.Position, vc.Pose.Position);
        Assert.Equal(60f, vc.Pose.FieldOfView);
        Assert.Equal(0, _t.Engine.ExceptionCount);
    }

    [Fact]
    public void Follow_damping_lags_only_on_the_damped_axis()
    {
        var (target, vc) = MakeFollower(CameraBodyMode.FollowOffset);
        vc.followOffset = Vector3.Zero;
        vc.followDamping = new Vector3(0f, 0.5f, 0f);
        // Settles the camera on the target at the origin, so the jump to 4 is the only movement
        // that can lag.
        _t.Step();
        target.Position = new Vector3(4, 4, 4);
        _t.Step();
        Assert.Equal(4f, vc.Pose.Position.X, 4);
        Assert.Equal(4f, vc.Pose.Position.Z, 4);
        // One frame is short against a damping of 0.5, so y has begun to move but is still far
        // from 4.
        Assert.InRange(vc.Pose.Position.Y, 0.01f, 1f);
    }

    [Fact]
    public void Orbit_simple_follow_keeps_its_bearing_and_obeys_a_written_heading()
    {
        var (target, vc) = MakeFollower(CameraBodyMode.Orbit);
        vc.orbitHeadingMode = OrbitHeadingMode.SimpleFollow;
        vc.orbitAngle = 0f;
        vc.orbitRadius = 5f;
        _t.Step();
        // Heading 0 with angle 0 puts the camera level with the target and 5 units away on its -z
        // side.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -5), vc.Pose.Position) < 1e-4f);

        // Moving sideways: a lazy follow keeps the distance and swings round rather than staying behind.
        target.Position = new Vector3(5, 0, 0);
        _t.Step();
        Assert.Equal(5f, Vector3.Distance(target.Position, vc.Pose.Position), 3);
        Assert.NotEqual(0f, vc.orbitHeading, 1);

        // A heading of 90 puts the camera on the target's -x side: 5 units back from x = 5 is the
        // origin.
        vc.orbitHeading = 90f;
        _t.Step();
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), vc.Pose.Position) < 1e-3f);
    }

    [Fact]
    public void Noise_is_added_at_run_time_and_replays_the_same_for_the_same_seed()
    {
        Vector3 Run()
        {
            // Each run has its own engine with the same seed, so the two share no engine state and
            // must agree exactly.
            var t = new TestEngine(seed: 7);
            var go = t.Engine.CreateObject("Cam");
            go.AddComponent<Camera>();
            go.AddComponent<CameraBrain>().defaultBlend = CameraBlend.Cut;
            var vc = t.Engine.CreateObject("V").AddComponent<VirtualCamera>();
            t.Step(2);
            // The view is still at zero before the noise is set, so later movement can only come
            // from the noise.
            Assert.Equal(Vector3.Zero, go.Transform.Position);
            vc.SetNoise(NoiseProfile.Handheld(), 2f, 1f);
            t.Step(20);
            // Noise shows in the brain's output but leaves the virtual camera's own transform
            // untouched, so it cannot build up there from frame to frame.
            Assert.Equal(Vector3.Zero, vc.Transform.Position);
            return go.Transform.Position;
        }
        var first = Run();
        Assert.NotEqual(Vector3.Zero, first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Rig_allocates_nothing_per_frame_while_following_blending_and_shaking()
    {
        var brain = MakeBrain(new CameraBlend(0.5f));
        var (target, orbit) = MakeFollower(CameraBodyMode.Orbit);
        orbit.orbitHeadingMode = OrbitHeadingMode.SimpleFollow;
        orbit.followDamping = new Vector3(0.3f);
        orbit.SetNoise(NoiseProfile.Shake(), 0.5f, 1f);
        var chase = MakeCam("Chase", 5, Vector3.Zero);
        chase.bodyMode = CameraBodyMode.FollowOffset;
        chase.follow = target;
        chase.lookAt = target;
        chase.lookAtDamping = 0.2f;
        // Going from orbit to chase takes 0.25 s; the way back uses the default of 0.5 s.
        brain.SetBlendOverride(orbit, chase, new CameraBlend(0.25f, CameraBlendEase.EaseOut));
        _t.Step(10);
        Assert.Equal(0, Allocations.Min(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                target.Position += new Vector3(0.05f, 0f, 0.1f);
                // Chase alternates between 5 and 20, around the orbit camera's 10, so the active
                // camera changes every 40 frames. That is 0.67 s, long enough for either blend to
                // finish first.
                if (i % 40 == 0) chase.priority = chase.priority == 5 ? 20 : 5;
                _t.Step();
            }
        }));
        Assert.NotNull(brain.ActiveVirtualCamera);
    }

    private sealed class MoveAfterFrame : Component
    {
        /// <summary>
        /// Shows that the callback really ran; a target that never moved would pass the other
        /// follow checks too.
        /// </summary>
        public int moves;

        protected internal override void OnAfterFrame()
        {
            Transform.Position += new Vector3(0.5f, 0f, 0.25f);
            moves++;
        }
    }
}
