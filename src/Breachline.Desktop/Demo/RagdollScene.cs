using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Platform.Animation;
using Breachline.Platform.Cameras;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Breachline.Platform.Tweens;
using static Breachline.Desktop.Demo.DemoObjects;

namespace Breachline.Desktop.Demo;

/// <summary>
/// Figures with the game's ragdoll dying in the situations it has to get right, on a timetable, in
/// one fixed view: a soldier stepping into the sandbags he shelters behind, a trooper cut down at a
/// run, one on a slope, and a group caught by a blast among them. <c>--scene ragdolls</c> opens it;
/// with <c>--fixed-step</c> a frame number is always the same moment (the deaths come at 1 s).
/// </summary>
internal static class RagdollScene
{
    public const string Name = "ragdolls";
    public const string DescriptionId = "assets/enemies/ragdoll/humanoid";
    public const float DeathSeconds = 1f;

    public static void Build(Engine engine, Scene scene)
    {
        DemoScene.AddModules(engine);
        var s = scene.Settings;
        s.skyTopColor = new Vector4(0.26f, 0.47f, 0.82f, 1f);
        s.skyHorizonColor = new Vector4(0.80f, 0.86f, 0.93f, 1f);
        s.ambientColor = new Vector4(0.42f, 0.45f, 0.52f, 1f);
        var sun = engine.CreateObject("Sun", scene);
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(50f, 30f, 0f));
        sun.AddComponent<Light>().intensity = 0.9f;

        var description = engine.GetService<AssetRegistry>()!.Get<RagdollDescription>(DescriptionId);
        var grass = new Material("grass") { color = new Vector4(0.55f, 0.68f, 0.42f, 1f) };
        var sand = new Material("sandbags") { color = new Vector4(0.72f, 0.62f, 0.42f, 1f) };
        Solid(engine, scene, "Ground", new Vector3(0f, -0.5f, 4f), new Vector3(40f, 1f, 40f), Quaternion.Identity, grass);
        Solid(engine, scene, "Sandbags", new Vector3(-2.6f, 0.4f, 2.2f), new Vector3(2.2f, 0.8f, 0.5f), Quaternion.Identity, sand);
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 18f * MathF.PI / 180f);
        Solid(engine, scene, "Slope", new Vector3(4.2f, 0.2f, 4.5f), new Vector3(4f, 1f, 2.5f), slope, grass);

        // Walking into the bags at the moment he dies: his last step carries him over them.
        // Crouched at the bags; the shell that kills him lands just behind him and throws him over them.
        var sheltering = Figure(engine, scene, description, new Vector3(-2.6f, 0f, 1.48f), 0f, false);
        var crouch = sheltering.animator!;
        crouch.SetFloat(HumanoidClips.MoveBlend, 0f);
        // Layers exist once the figure has given the animator its controller, when the scene wakes.
        engine.Scheduler.Delay(0.05f, () => crouch.SetLayerWeight(crouch.GetLayerIndex(HumanoidClips.CrouchLayer), 1f));
        // Running across the view towards the camera's side.
        var runner = Figure(engine, scene, description, new Vector3(4.5f, 0f, -0.8f), -70f, true);
        Stride(runner.Transform.Parent!, Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -70f * MathF.PI / 180f)) * 3.5f);
        // Standing on the slope, which falls away to the right.
        var onSlope = new Vector3(4.2f, 0.2f, 4.5f) + Vector3.Transform(new Vector3(-0.6f, 0.5f, 0f), slope);
        Figure(engine, scene, description, onSlope, 200f, false);
        var group = new List<Ragdoll>();
        var centre = new Vector3(-0.6f, 0f, 6.5f);
        for (var i = 0; i < 4; i++)
        {
            var at = centre + new Vector3(MathF.Cos(i * 1.7f) * 1.1f, 0f, MathF.Sin(i * 1.7f) * 1.1f);
            group.Add(Figure(engine, scene, description, at, i * 80f, i % 2 == 1));
        }
        engine.Scheduler.Delay(DeathSeconds, () =>
        {
            var animators = new List<Animator>();
            foreach (var r in scene.RootObjects) r.GetComponentsInChildren(animators);
            foreach (var a in animators)
            {
                a.Enabled = false;
                // As a dying soldier does: the rifle goes down along the body.
                a.GetComponent<SoldierFigure>()?.LowerRifle();
            }
            // The blasts: those near one are freed at once and thrown from it.
            var blast = centre + new Vector3(0.3f, 0.1f, -0.2f);
            foreach (var ragdoll in group) Throw(ragdoll, blast, 45f, 0.5f);
            Throw(sheltering, sheltering.Transform.Position + new Vector3(0f, 0f, -1f), 30f, 1.5f);
        });

        var cam = engine.CreateObject("Main Camera", scene);
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0.6f, 5.2f, -6.8f);
        cam.AddComponent<Camera>().fieldOfView = 50f;
        cam.Transform.LookAt(new Vector3(0.6f, 0.3f, 4.2f));
    }

    private static void Throw(Ragdoll ragdoll, Vector3 blast, float impulse, float upwards)
    {
        ragdoll.GoLimp();
        foreach (var rb in ragdoll.Bodies) rb.AddExplosionForce(impulse, blast, 5f, upwards, ForceMode.Impulse);
    }

    private static void Solid(Engine engine, Scene scene, string name, Vector3 at, Vector3 size, Quaternion rotation, Material material)
    {
        var r = Add(engine, scene, name, Primitives.Box(size), material, at);
        r.Transform.LocalRotation = rotation;
        r.GameObject.AddComponent<BoxCollider>().size = size;
    }

    private static void Stride(Transform root, Vector3 velocity) =>
        root.TweenMove(root.Position + velocity * DeathSeconds, DeathSeconds).SetEase(Ease.Linear);

    private static Ragdoll Figure(Engine engine, Scene scene, RagdollDescription description, Vector3 at, float yaw, bool swat)
    {
        var root = engine.CreateObject(swat ? "SWAT" : "Soldier", scene);
        root.Transform.LocalPosition = at;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<Rigidbody>().isKinematic = true;
        var body = engine.CreateObject("Body", root.Transform);
        // Configured before it wakes, as a template's objects are, so the figure and its ragdoll build with these settings.
        body.SetActive(false);
        var animator = body.AddComponent<Animator>();
        var figure = body.AddComponent<SoldierFigure>();
        if (swat)
        {
            figure.uniformColor = new Vector4(0.12f, 0.15f, 0.24f, 1f);
            figure.helmetColor = new Vector4(0.08f, 0.08f, 0.1f, 1f);
            figure.vest = true;
            figure.visor = true;
            figure.backpack = false;
        }
        var ragdoll = body.AddComponent<Ragdoll>();
        ragdoll.description = description;
        ragdoll.animator = animator;
        body.SetActive(true);
        animator.SetFloat(HumanoidClips.MoveBlend, swat ? 4f : 2f);
        return ragdoll;
    }
}
