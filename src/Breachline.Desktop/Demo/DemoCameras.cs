using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.Tweens;

namespace Breachline.Desktop.Demo;

/// <summary>
/// The showcase's views: the main camera's brain and three virtual cameras (an overview circling the
/// middle, a handheld close-up chasing the soldier, a fixed view over the campfire). Every few
/// seconds the next one gets the highest priority and the brain blends to it.
/// </summary>
internal static class DemoCameras
{
    /// <summary>What the overview camera circles.</summary>
    public static readonly Vector3 OverviewTarget = new(1f, 0f, 13f);
    public const float OverviewRadius = 21.5f;
    /// <summary>Seconds each view holds before the next one takes over: overview, soldier, campfire.</summary>
    private static readonly float[] CameraHolds = [9f, 6f, 6f];

    public static (CameraBrain brain, VirtualCamera[] cameras) Build(Engine engine, Scene scene, Transform soldier, Transform fire)
    {
        var pivot = engine.CreateObject("Overview pivot", scene);
        pivot.Transform.LocalPosition = OverviewTarget with { Y = 1.2f };
        var overview = VirtualCam(engine, scene, "Overview", 20, 55f);
        overview.bodyMode = CameraBodyMode.Orbit;
        overview.follow = pivot.Transform;
        overview.orbitRadius = OverviewRadius;
        overview.orbitAngle = 13f;
        overview.orbitHeading = 28f;

        var close = VirtualCam(engine, scene, "Soldier close-up", 10, 50f);
        close.bodyMode = CameraBodyMode.FollowOffset;
        close.follow = soldier;
        close.followBinding = FollowBinding.TargetHeading;
        // Over the left shoulder: the loop turns right, so the ring stays out of the lens.
        close.followOffset = new Vector3(-1.4f, 1.9f, -3.8f);
        close.followDamping = new Vector3(0.3f, 0.3f, 0.3f);
        close.lookAt = soldier;
        close.aimOffset = new Vector3(0f, 1.3f, 0f);
        close.SetNoise(NoiseProfile.Handheld(), 0.8f);

        var campfire = VirtualCam(engine, scene, "Campfire", 10, 50f);
        var firePos = fire.Position;
        // From outside the loop, looking in over the flames at the patrol and the ring.
        var camXz = new Vector2(firePos.X - 5f, firePos.Z - 2.2f);
        campfire.Transform.LocalPosition = new Vector3(camXz.X, DemoScene.GroundHeight(camXz.X, camXz.Y) + 1.4f, camXz.Y);
        campfire.lookAt = fire;
        campfire.aimOffset = new Vector3(0f, 0.3f, 0f);
        campfire.SetNoise(NoiseProfile.Handheld(), 0.4f, 0.6f);

        var cam = engine.CreateObject("Main Camera", scene);
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(-9f, DemoScene.GroundHeight(-9f, -6f) + 5.5f, -6f);
        cam.AddComponent<Camera>().fieldOfView = 55f;
        cam.Transform.LookAt(new Vector3(1f, 1.2f, 13f));
        var brain = cam.AddComponent<CameraBrain>();
        brain.defaultBlend = new CameraBlend(2.2f, CameraBlendEase.EaseInOut);

        var tweens = engine.Tweens();
        tweens.Number(28f, 28f + 360f, 150f, h => overview.orbitHeading = h).SetEase(Ease.Linear).SetLoops(-1).SetLink(overview);
        VirtualCamera[] order = [overview, close, campfire];
        var next = 0;
        Action advance = () =>
        {
            next = (next + 1) % order.Length;
            for (var i = 0; i < order.Length; i++) order[i].priority = i == next ? 20 : 10;
        };
        var cycle = tweens.Sequence();
        foreach (var hold in CameraHolds) cycle.AppendInterval(hold).AppendCallback(advance);
        cycle.SetLoops(-1).SetLink(cam);
        return (brain, order);
    }

    private static VirtualCamera VirtualCam(Engine engine, Scene scene, string name, int priority, float fieldOfView)
    {
        var v = engine.CreateObject(name, scene).AddComponent<VirtualCamera>();
        v.priority = priority;
        v.fieldOfView = fieldOfView;
        return v;
    }
}
