/*
 * Assembles a figure from primitives hung on rig joints and sets it moving with tweens that go on
 * after Build has returned. The rig comes first, since the body parts, the rifle and its muzzle
 * emitter are attached to joints looked up in it. Two tweens then share the work: the lap turns
 * time into an angle that PlaceOnPatrol makes into a position and heading, and the gait sequence
 * changes the animation blend, the lap's speed and the dust together. The caller gets the animator
 * and the muzzle emitter to drive the firing.
 */
using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Breachline.Platform.Tweens;
using static Breachline.Desktop.Demo.DemoObjects;

namespace Breachline.Desktop.Demo;

/// <summary>
/// The showcase's soldier: a primitive figure on the humanoid rig, patrolling a loop, walking,
/// breaking into a run and back.
/// </summary>
internal static class DemoSoldier
{
    /// <summary>The soldier's loop runs round the ring of primitives, clear of the lamp and the wall.</summary>
    private static readonly Vector3 PatrolCentre = new(0f, 0f, 10f);
    /// <summary>
    /// Sets both the path and the lap's duration, so the two stay matched. The ring of primitives
    /// has the same centre and reaches 7 along X, which leaves 1.3 between its shapes' centres and
    /// the soldier's path.
    /// </summary>
    private const float PatrolRadius = 8.3f;
    /// <summary>Metres per second of the walk and run cycles, so the feet do not slide.</summary>
    private const float WalkSpeed = 1.45f, RunSpeed = 3.6f;

    /// <summary>Returns its animator and the rifle's muzzle flash, for the panel's bursts.</summary>
    public static (Animator animator, ParticleSystem muzzle) Build(Engine engine, Scene scene, Material olive, Material iron)
    {
        var uniform = new Material("uniform") { color = new Vector4(0.34f, 0.39f, 0.25f, 1f), specular = 0.08f };
        var webbing = new Material("webbing") { color = new Vector4(0.24f, 0.27f, 0.18f, 1f), specular = 0.05f };
        var leather = new Material("boots") { color = new Vector4(0.16f, 0.12f, 0.09f, 1f), specular = 0.2f };
        var skin = new Material("skin") { color = new Vector4(0.86f, 0.66f, 0.52f, 1f), specular = 0.1f };

        var root = engine.CreateObject("Soldier", scene);
        var hips = HumanoidRig.Build(engine, root.Transform);
        var t = root.Transform;
        Child(engine, hips, "Pelvis", Primitives.Box(new Vector3(0.36f, 0.22f, 0.22f)), uniform, new Vector3(0, 0.02f, 0));
        Child(engine, hips, "Belt", Primitives.Box(new Vector3(0.38f, 0.06f, 0.24f)), leather, new Vector3(0, 0.12f, 0));
        // Joints are looked up by path under the root, so this works only after HumanoidRig.Build.
        // The ! adds no check at run time: a path that does not exist would give null here.
        var torso = t.Find(HumanoidRig.Torso)!;
        Child(engine, torso, "Chest", Primitives.Box(new Vector3(0.44f, 0.52f, 0.26f)), uniform, new Vector3(0, 0.3f, 0));
        // The vest is 0.02 wider and deeper than the chest, so its faces stand 0.01 proud instead
        // of lying in the same plane and flickering. The belt does the same over the pelvis.
        Child(engine, torso, "Vest", Primitives.Box(new Vector3(0.46f, 0.3f, 0.28f)), webbing, new Vector3(0, 0.33f, 0));
        Child(engine, torso, "Pack", Primitives.Box(new Vector3(0.34f, 0.36f, 0.16f)), webbing, new Vector3(0, 0.36f, -0.2f));
        var head = t.Find(HumanoidRig.Head)!;
        Child(engine, head, "Neck", Primitives.Cylinder(0.05f, 0.1f, 10), skin, new Vector3(0, -0.03f, 0));
        Child(engine, head, "Face", Primitives.Sphere(0.12f, 16, 10), skin, new Vector3(0, 0.08f, 0.01f));
        // Flattened to 0.72, the helmet spans 0.032 to 0.248 in height, while the face reaches
        // down to -0.04 and so stays visible below the rim.
        Child(engine, head, "Helmet", Primitives.Sphere(0.15f, 16, 10), olive, new Vector3(0, 0.14f, -0.01f))
            .Transform.LocalScale = new Vector3(1f, 0.72f, 1.06f);
        var sleeve = Primitives.Capsule(0.075f, 0.62f, 12, 4);
        var hand = Primitives.Sphere(0.065f, 10, 6);
        // Side mirrors the X offset, and both arms share the same meshes. The parts hang below the
        // joint, so turning the joint swings the whole arm from the shoulder; the legs are built
        // the same way.
        foreach (var (path, side) in (ReadOnlySpan<(string, float)>)[(HumanoidRig.ArmLeft, -1f), (HumanoidRig.ArmRight, 1f)])
        {
            var arm = t.Find(path)!;
            Child(engine, arm, "Sleeve", sleeve, uniform, new Vector3(side * 0.02f, -0.28f, 0));
            Child(engine, arm, "Hand", hand, skin, new Vector3(side * 0.02f, -0.6f, 0));
        }
        var trouser = Primitives.Capsule(0.09f, 0.86f, 12, 4);
        var boot = Primitives.Box(new Vector3(0.13f, 0.12f, 0.26f));
        foreach (var path in (ReadOnlySpan<string>)[HumanoidRig.LegLeft, HumanoidRig.LegRight])
        {
            var leg = t.Find(path)!;
            Child(engine, leg, "Trouser", trouser, uniform, new Vector3(0, -0.43f, 0));
            Child(engine, leg, "Boot", boot, leather, new Vector3(0, -0.9f, 0.04f));
        }

        // The rifle hangs from the right hand pointing down and ahead; raised on the fire pose it points forward.
        var rifle = engine.CreateObject("Rifle", t.Find(HumanoidRig.ArmRight));
        // Nearly the same offset as the right hand's, under the same joint, so the rifle stays in
        // the hand as the arm swings.
        rifle.Transform.LocalPosition = new Vector3(0.02f, -0.6f, 0.02f);
        rifle.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(70f, 0, 0));
        Child(engine, rifle.Transform, "Stock and barrel", Primitives.Box(new Vector3(0.05f, 0.09f, 0.8f)), iron, new Vector3(0, 0, 0.12f));
        Child(engine, rifle.Transform, "Magazine", Primitives.Box(new Vector3(0.04f, 0.16f, 0.07f)), iron, new Vector3(0, -0.09f, 0.16f));
        // The barrel box is 0.8 long and centred at 0.12, so it ends at 0.52; the flash sits 0.04
        // in front of it.
        var muzzle = Emitter(engine, rifle.Transform, "Muzzle flash", new Vector3(0, 0, 0.56f), Quaternion.Identity);
        // Without play on enable and with a rate of zero the emitter gives off nothing by itself;
        // the flash has to be triggered through the returned system.
        muzzle.playOnEnable = false;
        muzzle.rateOverTime = 0f;
        muzzle.blendMode = ParticleBlendMode.Additive;
        muzzle.shape = ParticleShape.Cone(18f, 0.02f);
        muzzle.startLifetime = new MinMaxFloat(0.04f, 0.08f);
        muzzle.startSpeed = new MinMaxFloat(2f, 5f);
        muzzle.startSize = new MinMaxFloat(0.08f, 0.22f);
        muzzle.startColor = new MinMaxColor(new Vector4(1f, 0.95f, 0.7f, 1f), new Vector4(1f, 0.7f, 0.3f, 1f));
        muzzle.maxParticles = 60;

        var dust = Emitter(engine, root.Transform, "Dust", new Vector3(0, 0.08f, -0.1f), Quaternion.Identity);
        dust.shape = ParticleShape.Sphere(0.2f);
        dust.rateOverTime = 0f;
        dust.startLifetime = new MinMaxFloat(0.9f, 1.5f);
        dust.startSpeed = new MinMaxFloat(0.15f, 0.45f);
        dust.startSize = new MinMaxFloat(0.25f, 0.4f);
        dust.startColor = new MinMaxColor(new Vector4(0.62f, 0.56f, 0.42f, 0.45f), new Vector4(0.52f, 0.47f, 0.36f, 0.35f));
        dust.colorOverLifetime = ColorGradient.Between(Vector4.One, new Vector4(1f, 1f, 1f, 0f));
        dust.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 2.6f);
        dust.maxParticles = 120;

        var animator = root.AddComponent<Animator>();
        animator.controller = HumanoidClips.SoldierController();
        // 2 is the walking end of the 2 to 4 range used below. It is set here because the gait
        // callback stays silent during the sequence's first six seconds.
        animator.SetFloat(HumanoidClips.MoveBlend, 2f);

        // The loop's angle runs at walking pace; the gait sequence speeds it up in step with the run.
        var tweens = engine.Tweens();
        // One lap at a walk takes 2 pi * 8.3 / 1.45, about 36 seconds. The ease must be linear to
        // keep the pace even, and the jump from 2 pi back to 0 does not show because both angles
        // are the same point.
        var lap = tweens.Number(0f, MathF.Tau, MathF.Tau * PatrolRadius / WalkSpeed, a => PlaceOnPatrol(t, a))
            .SetEase(Ease.Linear).SetLoops(-1).SetLink(root);
        // Puts him on the path at once, so he does not stand at the scene's origin until the lap's
        // first update.
        PlaceOnPatrol(t, 0f);
        Action<float> gait = v =>
        {
            animator.SetFloat(HumanoidClips.MoveBlend, v);
            // Maps the blend to a share of running: 2 gives 0, 3 gives 0.5 and 4 gives 1. At 3 the
            // lap runs at about 1.74 times its speed with 11 dust particles a second; at 4 it is
            // about 2.48 times and 22. Changing the time scale keeps the current angle, so he
            // never jumps.
            var run = Math.Clamp((v - 2f) * 0.5f, 0f, 1f);
            lap.SetTimeScale((WalkSpeed + (RunSpeed - WalkSpeed) * run) / WalkSpeed);
            dust.rateOverTime = 22f * run;
        };
        // One round lasts 12.4 seconds and ends at blend 2, where it began, so it repeats without
        // a jolt.
        tweens.Sequence()
            .AppendInterval(6f)
            .Append(tweens.Number(2f, 4f, 1.2f, gait))
            .AppendInterval(4f)
            .Append(tweens.Number(4f, 2f, 1.2f, gait))
            .SetLoops(-1).SetLink(root);
        return (animator, muzzle);
    }

    /// <summary>
    /// The angle is a bearing from +Z towards +X. At 0 he stands at (0, 18.3) facing +X; a quarter
    /// turn later he is at (8.3, 10) facing -Z. Pitch and roll stay zero, so he is upright on
    /// sloping ground too.
    /// </summary>
    private static void PlaceOnPatrol(Transform soldier, float angle)
    {
        var p = PatrolCentre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * PatrolRadius;
        p.Y = DemoScene.GroundHeight(p.X, p.Z);
        // Walking clockwise seen from above: the tangent is a quarter turn on from the bearing.
        soldier.SetPositionAndRotation(p, Quaternion.CreateFromYawPitchRoll(angle + MathF.PI * 0.5f, 0f, 0f));
    }
}
