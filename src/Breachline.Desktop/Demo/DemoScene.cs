using Breachline.Platform.Animation;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Particles;
using Breachline.Platform.Scenes;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Desktop.Demo;

/// <summary>
/// A showcase scene built in code from its parts, each in its own class: <see cref="DemoLandscape"/>,
/// <see cref="DemoProps"/>, <see cref="DemoCampfire"/>, <see cref="DemoSoldier"/>,
/// <see cref="DemoCameras"/> and <see cref="DemoPanel"/>. Everything that moves is driven by tweens
/// and the engine's own modules, so no per-frame code of the scene's own runs. <c>--scene demo</c>
/// opens it; <paramref name="extraRenderers"/> in <see cref="Build"/> scatters more crates for the
/// renderer benchmark.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static CodeSceneSource Source(int extraRenderers = 0) =>
        new CodeSceneSource().Add(Name, (engine, scene) => Build(engine, scene, extraRenderers)).Add(RagdollScene.Name, RagdollScene.Build);

    /// <summary>The height of the rolling ground, which every part stands on.</summary>
    public static float GroundHeight(float x, float z) =>
        0.9f * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.07f) + 0.5f * MathF.Sin((x + z) * 0.05f)
        + 0.0004f * (x * x + z * z) * 0.6f;

    /// <summary>
    /// Adds what the scene runs on (tweens, animation, particles, the camera rig, UI) unless the
    /// engine has it. Hosts call this before the first frame; <see cref="Build"/> calls it as well so
    /// a bare engine (a benchmark, a probe) gets them too.
    /// </summary>
    public static void AddModules(Engine engine)
    {
        if (engine.GetModule<TweenEngine>() == null) engine.AddModule(new TweenEngine());
        if (engine.GetModule<AnimationModule>() == null) engine.AddModule(new AnimationModule());
        if (engine.GetModule<ParticleRegistry>() == null) engine.AddModule(new ParticleRegistry());
        if (engine.GetModule<CameraRig>() == null) engine.AddModule(new CameraRig());
        if (engine.GetModule<UiSystem>() == null) engine.AddModule(new UiSystem());
    }

    public static void Build(Engine engine, Scene scene, int extraRenderers)
    {
        AddModules(engine);
        var sun = DemoLandscape.Build(engine, scene);
        var materials = new DemoMaterials();
        DemoProps.Build(engine, scene, materials, extraRenderers);
        var fire = DemoCampfire.Build(engine, scene, materials.stone);
        var soldier = DemoSoldier.Build(engine, scene, materials.olive, materials.iron);
        var views = DemoCameras.Build(engine, scene, soldier.animator.Transform, fire.light.Transform);
        DemoPanel.Build(engine, scene, views, sun, fire.stoke, soldier);
    }
}
