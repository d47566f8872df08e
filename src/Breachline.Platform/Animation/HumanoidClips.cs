using System.Numerics;
using static Breachline.Platform.Animation.HumanoidRig;

namespace Breachline.Platform.Animation;

/// <summary>
/// Procedural clips for a <see cref="HumanoidRig"/> body, as plain keyframe data, and the soldier
/// controller that plays them. Angles are Euler degrees; a negative pitch swings a hanging limb
/// forwards, a positive one leans the torso forwards.
/// </summary>
public static class HumanoidClips
{
    public const string MoveBlend = "move_blend";
    public const string FireTrigger = "fire";
    public const string DieTrigger = "die";
    public const string CrouchLayer = "Crouch";
    public const string UpperBodyLayer = "UpperBody";

    public static AnimationClip Idle()
    {
        var c = new AnimationClip("idle");
        const float len = 2.4f;
        for (var i = 0; i <= 4; i++)
        {
            var t = len * i / 4f;
            var s = MathF.Sin(MathF.PI * 2f * i / 4f);
            c.AddPositionKey(Hips, t, HipsRest + new Vector3(0f, -0.008f * (1f - MathF.Cos(MathF.PI * i / 2f)), 0f));
            c.AddEulerKey(Torso, t, new Vector3(1.5f * s, 0f, 0.8f * s));
            c.AddEulerKey(ArmLeft, t, new Vector3(-3f * s, 0f, -4f));
            c.AddEulerKey(ArmRight, t, new Vector3(3f * s, 0f, 4f));
        }
        return c;
    }

    public static AnimationClip Walk() => Gait("walk", 1.05f, legSwing: 25f, armSwing: 18f, lean: 3f, bob: 0.03f);

    public static AnimationClip Run() => Gait("run", 0.66f, legSwing: 45f, armSwing: 38f, lean: 12f, bob: 0.06f);

    /// <summary>A held crouch: hips low, thighs forward, torso leaning over them.</summary>
    public static AnimationClip Crouch()
    {
        var c = new AnimationClip("crouch", WrapMode.Clamp);
        foreach (var t in (ReadOnlySpan<float>)[0f, 1f])
        {
            c.AddPositionKey(Hips, t, HipsRest + new Vector3(0f, -0.42f, 0f));
            c.AddEulerKey(Torso, t, new Vector3(22f, 0f, 0f));
            c.AddEulerKey(LegLeft, t, new Vector3(-75f, 0f, -4f));
            c.AddEulerKey(LegRight, t, new Vector3(-60f, 0f, 4f));
            // Knees bent back under the thighs, so the shins stand on the ground instead of pointing ahead.
            c.AddEulerKey(ShinLeft, t, new Vector3(75f, 0f, 0f));
            c.AddEulerKey(ShinRight, t, new Vector3(60f, 0f, 0f));
            c.AddEulerKey(ArmLeft, t, new Vector3(-70f, 0f, 0f));
            c.AddEulerKey(ArmRight, t, new Vector3(-70f, 0f, 0f));
        }
        return c;
    }

    /// <summary>Arms forward on the rifle, a sharp kick back and a settle; meant for an upper-body layer.</summary>
    public static AnimationClip FireRecoil()
    {
        var c = new AnimationClip("fire", WrapMode.Once);
        (float t, float arm, float torso)[] keys = [(0f, -80f, 0f), (0.04f, -96f, -4f), (0.18f, -82f, -1f), (0.3f, -80f, 0f)];
        foreach (var (t, arm, torso) in keys)
        {
            c.AddEulerKey(ArmLeft, t, new Vector3(arm, 0f, 8f));
            c.AddEulerKey(ArmRight, t, new Vector3(arm, 0f, -8f));
            c.AddEulerKey(Torso, t, new Vector3(torso, 0f, 0f));
        }
        return c;
    }

    /// <summary>Falls backwards and ends lying down.</summary>
    public static AnimationClip Die()
    {
        var c = new AnimationClip("die", WrapMode.Once);
        (float t, float pitch, float height, float limbs)[] keys = [(0f, 0f, 0f, 0f), (0.25f, -12f, -0.15f, -25f), (0.8f, -80f, -0.72f, -8f), (1.1f, -90f, -0.82f, 0f)];
        foreach (var (t, pitch, height, limbs) in keys)
        {
            c.AddPositionKey(Hips, t, HipsRest + new Vector3(0f, height, -0.3f * (height / -0.82f)));
            c.AddEulerKey(Hips, t, new Vector3(pitch, 0f, 0f));
            c.AddEulerKey(Head, t, new Vector3(-limbs * 0.6f, 0f, 0f));
            c.AddEulerKey(ArmLeft, t, new Vector3(limbs * 3f, 0f, -20f * t));
            c.AddEulerKey(ArmRight, t, new Vector3(limbs * 3f, 0f, 20f * t));
            c.AddEulerKey(LegLeft, t, new Vector3(limbs, 0f, -6f * t));
            c.AddEulerKey(LegRight, t, new Vector3(-limbs * 0.5f, 0f, 6f * t));
        }
        return c;
    }

    /// <summary>
    /// The soldier's controller: locomotion blended by "move_blend" (0 idle, 2 walk, 4 run) with a
    /// "die" trigger from any state; a "Crouch" layer (weight 0 until cover is reached); an
    /// upper-body layer masked to the torso that kicks on the "fire" trigger. One definition serves
    /// every soldier (each animator keeps its own parameters and state): building it per soldier made
    /// every soldier spawned in play allocate its clips' keyframes again. Do not add to it.
    /// </summary>
    public static AnimatorController SoldierController() => SharedSoldierController.Value;

    private static readonly Lazy<AnimatorController> SharedSoldierController = new(BuildSoldierController);

    private static AnimatorController BuildSoldierController()
    {
        var ctl = new AnimatorController("soldier")
            .AddParameter(MoveBlend)
            .AddParameter(FireTrigger)
            .AddParameter(DieTrigger);

        var baseLayer = ctl.AddLayer("Base");
        var locomotion = baseLayer.AddBlendState("Locomotion", new BlendTree1D(MoveBlend).Add(0f, Idle()).Add(2f, Walk()).Add(4f, Run()));
        var dead = baseLayer.AddState("Dead", Die());
        baseLayer.defaultState = locomotion;
        baseLayer.AddTransition(null, dead, 0.15f, new AnimatorCondition(DieTrigger, ConditionMode.If));

        ctl.AddLayer(CrouchLayer, 0f).AddState("Crouch", Crouch());

        var upper = ctl.AddLayer(UpperBodyLayer, 1f, Torso);
        var empty = upper.AddState("Empty");
        var fire = upper.AddState("Fire", FireRecoil());
        upper.AddTransition(null, fire, 0.04f, new AnimatorCondition(FireTrigger, ConditionMode.If)).canTransitionToSelf = true;
        upper.AddTransition(fire, empty, 0.12f).exitTime = 1f;
        return ctl;
    }

    private static AnimationClip Gait(string name, float length, float legSwing, float armSwing, float lean, float bob)
    {
        var c = new AnimationClip(name);
        const int steps = 8;
        for (var i = 0; i <= steps; i++)
        {
            var t = length * i / steps;
            var s = MathF.Sin(MathF.PI * 2f * i / steps);
            // Two bobs per stride: the body is lowest as each foot lands.
            var b = MathF.Abs(MathF.Cos(MathF.PI * 2f * i / steps));
            c.AddPositionKey(Hips, t, HipsRest + new Vector3(0f, -bob * b, 0f));
            c.AddEulerKey(Torso, t, new Vector3(lean, 4f * s, 0f));
            c.AddEulerKey(LegLeft, t, new Vector3(-legSwing * s, 0f, 0f));
            c.AddEulerKey(LegRight, t, new Vector3(legSwing * s, 0f, 0f));
            c.AddEulerKey(ArmLeft, t, new Vector3(armSwing * s, 0f, -5f));
            c.AddEulerKey(ArmRight, t, new Vector3(-armSwing * s, 0f, 5f));
        }
        return c;
    }
}
