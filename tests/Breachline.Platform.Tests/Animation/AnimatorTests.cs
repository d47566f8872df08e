/*
 * Drives Animator through small controllers built in code and reads the resulting transforms,
 * state names and component values after stepping a TestEngine. Most tests use Pose for clips that
 * hold still and Make for a matching object tree, so an expected value comes from blend weights or
 * fades and not from where a clip is in its playback. Parameters and layer weights are set between
 * steps, and the next step applies them. The last test runs the complete soldier controller on a
 * built humanoid rig.
 */
using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no engine state or logged
    /// lines carry over.
    /// </summary>
    private readonly TestEngine _t = new();

    /// <summary>
    /// Both keys of each track hold the same value, so the pose is the same at any sample time. The
    /// empty path addresses the animator's own object, and the others lead down from it by child
    /// name.
    /// </summary>
    private static AnimationClip Pose(string name, float x, float torsoYaw = 0f, float legX = 0f) =>
        new AnimationClip(name)
            .AddPositionKey("", 0f, new Vector3(x, 0f, 0f)).AddPositionKey("", 1f, new Vector3(x, 0f, 0f))
            .AddEulerKey("Body/Torso", 0f, new Vector3(0f, torsoYaw, 0f)).AddEulerKey("Body/Torso", 1f, new Vector3(0f, torsoYaw, 0f))
            .AddPositionKey("Body/Leg", 0f, new Vector3(legX, 0f, 0f)).AddPositionKey("Body/Leg", 1f, new Vector3(legX, 0f, 0f));

    /// <summary>
    /// The child names must spell the paths used in Pose, Body/Torso and Body/Leg, or the clips
    /// would find nothing to move.
    /// </summary>
    private (Animator animator, Transform torso, Transform leg) Make(AnimatorController ctl)
    {
        var root = _t.Engine.CreateObject("Model");
        var body = _t.Engine.CreateObject("Body", root.Transform);
        var torso = _t.Engine.CreateObject("Torso", body.Transform).Transform;
        var leg = _t.Engine.CreateObject("Leg", body.Transform).Transform;
        var a = root.AddComponent<Animator>();
        a.controller = ctl;
        return (a, torso, leg);
    }

    /// <summary>
    /// Angles above 180 become negative, so 350 reads as -10. The var pattern matches any value and
    /// serves to name the angle within the expression.
    /// </summary>
    private static float Yaw(Transform t) => EulerAngles.FromQuaternion(t.LocalRotation).Y is var y && y > 180f ? y - 360f : y;

    // speed parameter, expected root x for idle at x=0 (threshold 0) and run at x=10 (threshold 4)
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 2.5f)]
    [InlineData(2f, 5f)]
    [InlineData(4f, 10f)]
    [InlineData(9f, 10f)]
    [InlineData(-3f, 0f)]
    public void One_dimensional_blend_follows_the_parameter(float speed, float expectedX)
    {
        var ctl = new AnimatorController("c").AddParameter("move_blend");
        // The run pose is added before the idle one, so the tree must order its entries by
        // threshold. A speed of 1 lies a quarter of the way from 0 to 4 and gives x = 2.5. Speeds
        // of -3 and 9 hold the nearest end.
        ctl.AddLayer("Base").AddBlendState("Move", new BlendTree1D("move_blend").Add(4f, Pose("run", 10f)).Add(0f, Pose("idle", 0f)));
        var (a, _, _) = Make(ctl);
        a.SetFloat("move_blend", speed);
        _t.Step(2);
        Assert.Equal(expectedX, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_masked_layer_moves_only_its_subtree_by_its_weight()
    {
        var ctl = new AnimatorController("c");
        ctl.AddLayer("Base").AddState("Stand", Pose("stand", 1f, torsoYaw: 0f, legX: 2f));
        // At weight 0.5 the torso turns halfway from 0 to 40 degrees. This pose also has values
        // for the root and the leg, but the mask keeps them out, so those stay at the base layer's
        // 1 and 2.
        ctl.AddLayer("Upper", 0.5f, "Body/Torso").AddState("Aim", Pose("aim", 7f, torsoYaw: 40f, legX: 9f));
        var (a, torso, leg) = Make(ctl);
        _t.Step(2);
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        Assert.Equal(-1, a.GetLayerIndex("Nope"));
        Assert.Equal(20f, Yaw(torso), 2);
        Assert.Equal(2f, leg.LocalPosition.X, 4);
        Assert.Equal(1f, a.Transform.LocalPosition.X, 4);

        a.SetLayerWeight(a.GetLayerIndex("Upper"), 1f);
        _t.Step();
        Assert.Equal(40f, Yaw(torso), 2);
        a.SetLayerWeight(1, 0f);
        _t.Step();
        Assert.Equal(0f, Yaw(torso), 2);
    }

    [Fact]
    public void An_unmasked_layer_overrides_what_it_animates_by_weight()
    {
        var ctl = new AnimatorController("c");
        ctl.AddLayer("Base").AddState("A", Pose("a", 0f, legX: 0f));
        // Without a mask the layer reaches every part its clip animates: a quarter of 8 gives the
        // root x = 2 and a quarter of 4 gives the leg x = 1.
        ctl.AddLayer("Crouch", 0.25f).AddState("C", Pose("c", 8f, legX: 4f));
        var (a, _, leg) = Make(ctl);
        _t.Step(2);
        Assert.Equal(2f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(1f, leg.LocalPosition.X, 4);
    }

    [Fact]
    public void Transition_cross_fades_and_consumes_its_trigger()
    {
        var ctl = new AnimatorController("c").AddParameter("go");
        var layer = ctl.AddLayer("Base");
        var idle = layer.AddState("Idle", Pose("idle", 0f));
        var walk = layer.AddState("Walk", Pose("walk", 10f));
        layer.AddTransition(idle, walk, 0.5f, new AnimatorCondition("go", ConditionMode.If));
        // The way back uses the same trigger. If the first transition did not consume it, Walk
        // would soon be sent back to Idle and the checks at the end would fail.
        layer.AddTransition(walk, idle, 0.5f, new AnimatorCondition("go", ConditionMode.If));
        var (a, _, _) = Make(ctl);
        _t.Step(2);
        a.SetTrigger("go");
        _t.Step();
        // The target counts as the current state from the start of the fade, while the pose is
        // still close to Idle.
        Assert.Equal("Walk", a.GetCurrentStateName());
        Assert.True(a.IsInTransition());
        Assert.Equal(0f, a.GetFloat("go"));
        // Fifteen steps are half of the 0.5 s fade, so x is midway between 0 and 10. The sixteen
        // after that take it past the end, where x must be exactly the Walk pose.
        _t.Step(15);
        Assert.Equal(5f, a.Transform.LocalPosition.X, 1);
        _t.Step(16);
        Assert.False(a.IsInTransition());
        Assert.Equal(10f, a.Transform.LocalPosition.X, 4);
        Assert.Equal("Walk", a.GetCurrentStateName());
    }

    [Fact]
    public void Transition_on_a_float_condition_and_after_an_exit_time()
    {
        var ctl = new AnimatorController("c").AddParameter("speed");
        var layer = ctl.AddLayer("Base");
        var idle = layer.AddState("Idle", Pose("idle", 0f));
        var run = layer.AddState("Run", Pose("run", 10f));
        var stop = layer.AddState("Stop", Pose("stop", 3f));
        layer.AddTransition(idle, run, 0f, new AnimatorCondition("speed", ConditionMode.Greater, 1f));
        // This transition has no condition, so the exit time alone holds it back. Run is still
        // current after about 1.3 s and has given way to Stop by about 1.6 s.
        layer.AddTransition(run, stop, 0f).exitTime = 1.5f;
        var (a, _, _) = Make(ctl);
        a.SetFloat("speed", 0.5f);
        _t.Step(3);
        Assert.Equal("Idle", a.GetCurrentStateName());
        a.SetFloat("speed", 2f);
        _t.Step();
        Assert.Equal("Run", a.GetCurrentStateName());
        _t.StepSeconds(1.3f);
        Assert.Equal("Run", a.GetCurrentStateName());
        _t.StepSeconds(0.3f);
        Assert.Equal("Stop", a.GetCurrentStateName());
        Assert.Equal(3f, a.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Disabling_the_animator_freezes_the_pose()
    {
        // Linear keys move the root 10 units in one second, so x is near 5 when the animator is
        // disabled. The range check at the end rules out a pose that was held only because it had
        // never started moving.
        var clip = new AnimationClip("slide").AddPositionKey("", 0f, Vector3.Zero, KeyInterpolation.Linear).AddPositionKey("", 1f, new Vector3(10, 0, 0), KeyInterpolation.Linear);
        var ctl = new AnimatorController("c");
        ctl.AddLayer("Base").AddState("S", clip);
        var (a, _, _) = Make(ctl);
        _t.StepSeconds(0.5f);
        a.Enabled = false;
        var held = a.Transform.LocalPosition;
        _t.StepSeconds(0.3f);
        Assert.Equal(held, a.Transform.LocalPosition);
        Assert.InRange(held.X, 4f, 6f);
    }

    [Fact]
    public void Clips_drive_component_floats_and_colours()
    {
        // The float track finds its target by component type and field name, and the colour track
        // by a property name offered through IColorTarget. Halfway through, the level is 4 of 8
        // and red and blue are both 0.5.
        var clip = new AnimationClip("glow")
            .AddFloatKey("Body", typeof(Dial), nameof(Dial.level), 0f, 0f)
            .AddFloatKey("Body", typeof(Dial), nameof(Dial.level), 1f, 8f)
            .AddColorKey("Body", "_Color", 0f, new Vector4(1, 0, 0, 1))
            .AddColorKey("Body", "_Color", 1f, new Vector4(0, 0, 1, 1));
        clip.wrapMode = WrapMode.Clamp;
        var ctl = new AnimatorController("c");
        ctl.AddLayer("Base").AddState("S", clip);
        var root = _t.Engine.CreateObject("Lamp");
        var body = _t.Engine.CreateObject("Body", root.Transform);
        var dial = body.AddComponent<Dial>();
        root.AddComponent<Animator>().controller = ctl;
        _t.StepSeconds(0.5f);
        Assert.Equal(4f, dial.level, 1);
        Assert.Equal(0.5f, dial.color.X, 1);
        Assert.Equal(0.5f, dial.color.Z, 1);
        Assert.Equal(0, _t.Engine.ExceptionCount);
    }

    [Fact]
    public void A_clip_naming_missing_parts_warns_once_and_still_plays_the_rest()
    {
        var clip = Pose("p", 3f).AddPositionKey("No/Such/Part", 0f, Vector3.One);
        var ctl = new AnimatorController("c");
        ctl.AddLayer("Base").AddState("S", clip);
        var (a, _, _) = Make(ctl);
        _t.Step(3);
        Assert.Equal(3f, a.Transform.LocalPosition.X, 4);
        // The path is missing on all three steps, yet it may appear in just one logged line, so
        // the warning must not repeat each frame.
        Assert.Single(_t.Lines, l => l.Contains("No/Such/Part"));
    }

    [Fact]
    public void Soldier_controller_runs_crouches_and_dies_without_allocating_per_frame()
    {
        var root = _t.Engine.CreateObject("Soldier");
        var a = root.AddComponent<Animator>();
        a.controller = HumanoidClips.SoldierController();
        // The body is built after the animator exists, as templates often do.
        HumanoidRig.Build(_t.Engine, root.Transform);
        var legL = root.Transform.Find(HumanoidRig.LegLeft)!;
        var hips = root.Transform.Find(HumanoidRig.Hips)!;
        a.SetFloat(HumanoidClips.MoveBlend, 4f);
        _t.Step(10);
        Assert.True(MathF.Abs(EulerAngles.FromQuaternion(legL.LocalRotation).X) > 1f);

        // Ten steps have already run by now, so work done on first use is over before allocations
        // are measured.
        Assert.Equal(0, Allocations.Min(() => _t.Step(200)));

        // The crouch layer is raised to full weight while the move blend goes to 0, so the hips
        // must sink more than 0.3 below their rest height with no running involved.
        a.SetLayerWeight(a.GetLayerIndex(HumanoidClips.CrouchLayer), 1f);
        a.SetFloat(HumanoidClips.MoveBlend, 0f);
        _t.Step(5);
        Assert.True(hips.LocalPosition.Y < HumanoidRig.HipsRest.Y - 0.3f);

        // State names are asked per layer here. The call without an index, used for Dead below,
        // reads the base layer.
        var upper = a.GetLayerIndex(HumanoidClips.UpperBodyLayer);
        var armR = root.Transform.Find(HumanoidRig.ArmRight)!;
        a.SetTrigger(HumanoidClips.FireTrigger);
        _t.Step(3);
        Assert.Equal("Fire", a.GetCurrentStateName(upper));
        // The angle is read in the 0 to 360 range, so the middle of these bounds, 270, is the same
        // turn as -90 degrees.
        Assert.InRange(EulerAngles.FromQuaternion(armR.LocalRotation).X, 250f, 290f); // arms raised forward on the rifle
        _t.StepSeconds(0.5f);
        // No other trigger is set, so the Fire state has to lead back to Empty by itself within
        // this time.
        Assert.Equal("Empty", a.GetCurrentStateName(upper));

        // The crouch weight is taken off first, so the low hips checked at the end come from the
        // death animation and not from crouching.
        a.SetLayerWeight(a.GetLayerIndex(HumanoidClips.CrouchLayer), 0f);
        a.SetTrigger(HumanoidClips.DieTrigger);
        _t.StepSeconds(1.5f);
        Assert.Equal("Dead", a.GetCurrentStateName());
        Assert.True(hips.LocalPosition.Y < 0.3f);
    }

    /// <summary>
    /// A minimal target for clips: level is written as a plain field found by its name, and color
    /// through the IColorTarget methods.
    /// </summary>
    public sealed class Dial : Component, IColorTarget
    {
        public float level;
        public Vector4 color;

        public bool TryGetAnimatedColor(string property, out Vector4 value)
        {
            // The out value must be assigned whatever the answer, so the result alone tells
            // whether the property is one this component offers.
            value = color;
            return property == "_Color";
        }

        public void SetAnimatedColor(string property, Vector4 value) => color = value;
    }
}
