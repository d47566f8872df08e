/*
 * Builds the demo scene in code and leaves it running on tweens and engine modules. Source
 * registers a builder under Name; when the scene loads, Build sets sky and fog, places the ground
 * and props, then calls AddCampfire, AddSoldier, AddCameras and AddPanel in that order. The order
 * matters, because the cameras follow the transforms of the soldier and the fire, and the panel is
 * wired to the cameras, the sun, the stoke action and the rifle. GroundHeight ties it together: it
 * shapes the ground mesh and gives props, soldier and cameras their height. Looping tweens then
 * move things through captured locals, each linked to an object or component of the scene.
 */
using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// A showcase scene built in code: rolling ground, a sun with shadows, a warm lamp, a ring of
/// primitives and a few props, a campfire with flames, smoke and sparks, a soldier patrolling a loop
/// (walking, breaking into a run, firing bursts), three virtual cameras the view blends between, and
/// a panel with text, a button, a slider and a fill bar. Everything that moves is driven by tweens and
/// the engine's own modules, so no per-frame code of the scene's own runs. <c>--scene demo</c> opens it;
/// <paramref name="extraRenderers"/> in <see cref="Build"/> scatters more crates for the renderer benchmark.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Serves both as the key the scene is registered under and as the value WindowHost compares
    /// with the requested scene to decide whether to call AddModules early.
    /// </summary>
    public const string Name = "demo";

    /// <summary>
    /// Only registers the builder; Build runs when the scene is loaded. The lambda captures
    /// extraRenderers, so the count given here applies to each later load from this source.
    /// </summary>
    public static CodeSceneSource Source(int extraRenderers = 0) =>
        new CodeSceneSource().Add(Name, (engine, scene) => Build(engine, scene, extraRenderers));

    /// <summary>
    /// Two gentle waves plus a shallow bowl that rises with the square of the distance from the
    /// origin: 0.00024 times the square, so 0 at the origin and 2.4 at 100 metres. The mesh and
    /// everything placed on it call this same function, so a change here moves both together.
    /// </summary>
    public static float GroundHeight(float x, float z) =>
        0.9f * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.07f) + 0.5f * MathF.Sin((x + z) * 0.05f)
        + 0.0004f * (x * x + z * z) * 0.6f;

    /// <summary>What the overview camera circles.</summary>
    private static readonly Vector3 OverviewTarget = new(1f, 0f, 13f);
    /// <summary>
    /// Also used when trees are scattered: one that lands within this radius plus 5 of
    /// OverviewTarget is moved.
    /// </summary>
    private const float OverviewRadius = 21.5f;
    /// <summary>The soldier's loop runs round the ring of primitives, clear of the lamp and the wall.</summary>
    private static readonly Vector3 PatrolCentre = new(0f, 0f, 10f);
    /// <summary>
    /// One lap is 2π × 8.3, about 52 metres. The ring of primitives reaches 7 metres from the same
    /// centre at its widest, so a larger shape or a smaller radius here would make the soldier walk
    /// through it.
    /// </summary>
    private const float PatrolRadius = 8.3f;
    /// <summary>
    /// Only X and Z count here; AddCampfire replaces Y with the ground's height at that spot.
    /// </summary>
    private static readonly Vector3 FirePosition = new(-10f, 0f, 8f);
    /// <summary>Metres per second of the walk and run cycles, so the feet do not slide.</summary>
    private const float WalkSpeed = 1.45f, RunSpeed = 3.6f;
    /// <summary>Seconds each view holds before the next one takes over: overview, soldier, campfire.</summary>
    private static readonly float[] CameraHolds = [9f, 6f, 6f];

    /// <summary>
    /// Adds what the scene runs on (tweens, animation, particles, the camera rig, UI) unless the
    /// engine has it. Hosts call this before the first frame; <see cref="Build"/> calls it as well so
    /// a bare engine (a benchmark, a probe) gets them too.
    /// </summary>
    public static void AddModules(Engine engine)
    {
        // Each module is added only if missing, so a second call adds nothing. That is the normal
        // case in a window: WindowHost calls this before the first frame and Build calls it again.
        if (engine.GetModule<TweenEngine>() == null) engine.AddModule(new TweenEngine());
        if (engine.GetModule<AnimationModule>() == null) engine.AddModule(new AnimationModule());
        if (engine.GetModule<ParticleRegistry>() == null) engine.AddModule(new ParticleRegistry());
        if (engine.GetModule<CameraRig>() == null) engine.AddModule(new CameraRig());
        if (engine.GetModule<UiSystem>() == null) engine.AddModule(new UiSystem());
    }

    /// <summary>
    /// Runs once per load of the scene. AddModules comes first because the helpers further down
    /// start tweens through engine.Tweens(). An extraRenderers of zero or less adds no crates and
    /// leaves the rest of the scene the same.
    /// </summary>
    public static void Build(Engine engine, Scene scene, int extraRenderers)
    {
        AddModules(engine);
        var s = scene.Settings;
        s.skyTopColor = new Vector4(0.26f, 0.47f, 0.82f, 1f);
        s.skyHorizonColor = new Vector4(0.80f, 0.86f, 0.93f, 1f);
        s.fogColor = new Vector4(0.78f, 0.84f, 0.91f, 1f);
        s.ambientColor = new Vector4(0.40f, 0.43f, 0.50f, 1f);
        s.fogStart = 35f;
        s.fogEnd = 190f;

        var grass = new Material("grass")
        {
            color = new Vector4(0.58f, 0.72f, 0.42f, 1f),
            mainTexture = Texture.Noise(256, 7, 4, new Vector4(0.78f, 0.82f, 0.70f, 1f), new Vector4(1f, 1f, 0.95f, 1f)),
            mainTextureScale = new Vector2(24, 24),
            specular = 0.02f,
        };
        // The mesh takes its heights from GroundHeight and sits at the origin, so a world X and Z
        // can be passed to that function directly. Moving this object would leave the props
        // floating or buried.
        var ground = Add(engine, scene, "Ground", Primitives.HeightField(360, 360, 60, 60, GroundHeight), grass, Vector3.Zero);
        // The ground is not a shadow caster, so its own rises throw no shadow on the slopes behind
        // them.
        ground.castShadows = false;

        var sun = engine.CreateObject("Sun", scene);
        // This angle, the colour and the intensity last only until AddPanel calls SetSun at the
        // end of Build, which writes all three from the slider's value. A lasting change to the
        // sun's look belongs in SetSun.
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(40f, 62f, 0f));
        var sunLight = sun.AddComponent<Light>();
        sunLight.color = new Vector4(1f, 0.95f, 0.86f, 1f);
        sunLight.intensity = 0.9f;

        var lamp = engine.CreateObject("Lamp", scene);
        // The light hangs 2.6 above the ground at its own X and Z. The glass and the post are
        // separate objects placed from this position, so moving the lamp here moves all three.
        lamp.Transform.LocalPosition = new Vector3(-3.5f, GroundHeight(-3.5f, 4f) + 2.6f, 4f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.type = LightType.Point;
        lampLight.color = new Vector4(1f, 0.62f, 0.3f, 1f);
        lampLight.intensity = 1.2f;
        lampLight.range = 9f;
        var glow = new Material("lamp glass") { color = new Vector4(1f, 0.8f, 0.5f, 1f), emissionColor = new Vector4(1f, 0.7f, 0.35f, 1f) };
        Add(engine, scene, "Lamp glass", Primitives.Sphere(0.25f, 16, 10), glow, lamp.Transform.LocalPosition);
        var iron = new Material("iron") { color = new Vector4(0.22f, 0.23f, 0.25f, 1f), specular = 0.5f, shininess = 48f };
        // The post is 2.6 long and centred 1.35 below the light, so it runs from 0.05 below the
        // light, hidden inside the glass, to 2.65 below, which puts its foot 0.05 into the ground.
        Add(engine, scene, "Lamp post", Primitives.Cylinder(0.07f, 2.6f, 10), iron, lamp.Transform.LocalPosition - new Vector3(0, 1.35f, 0));

        var crate = new Material("crate")
        {
            color = new Vector4(0.80f, 0.62f, 0.40f, 1f),
            mainTexture = Texture.Checker(64, 16, new Vector4(1f, 1f, 1f, 1f), new Vector4(0.86f, 0.82f, 0.76f, 1f)),
        };
        var red = new Material("red paint") { color = new Vector4(0.80f, 0.20f, 0.16f, 1f), specular = 0.6f, shininess = 64f };
        var blue = new Material("blue paint") { color = new Vector4(0.20f, 0.38f, 0.78f, 1f), specular = 0.5f, shininess = 48f };
        var stone = new Material("stone")
        {
            color = new Vector4(0.62f, 0.62f, 0.60f, 1f),
            mainTexture = Texture.Noise(128, 3, 8, new Vector4(0.8f, 0.8f, 0.8f, 1f), new Vector4(1f, 1f, 1f, 1f)),
        };
        var olive = new Material("olive drab") { color = new Vector4(0.36f, 0.42f, 0.24f, 1f), specular = 0.3f };
        var tracks = new Material("tracks")
        {
            color = new Vector4(0.30f, 0.30f, 0.30f, 1f),
            mainTexture = Texture.Stripes(8, 64, 8, new Vector4(0.5f, 0.5f, 0.5f, 1f), new Vector4(1f, 1f, 1f, 1f)),
            mainTextureScale = new Vector2(1, 3),
        };

        // These meshes are created once and handed to several renderers, as the materials are.
        // BatchKey groups by the Mesh and Material objects themselves, so an equal mesh built
        // again for each prop could not share a draw call.
        var box = Primitives.Box(1.4f);
        var sphere = Primitives.Sphere(0.8f);
        var cylinder = Primitives.Cylinder(0.6f, 1.8f);
        var capsule = Primitives.Capsule(0.45f, 1.9f);
        var cone = Primitives.Cone(0.8f, 1.8f);
        // Lift is half of each shape's height, because the meshes are centred on their origin: the
        // 1.4 box needs 0.7 and the 1.9 capsule 0.95. A resized shape needs a new lift or it sinks
        // or floats.
        var shapes = new (Mesh mesh, Material mat, float lift)[]
        {
            (box, crate, 0.7f), (sphere, red, 0.8f), (cylinder, blue, 0.9f), (capsule, stone, 0.95f), (cone, olive, 0.9f),
            (box, red, 0.7f), (sphere, blue, 0.8f), (cylinder, stone, 0.9f),
        };
        for (var i = 0; i < shapes.Length; i++)
        {
            // Spreads the shapes evenly round an ellipse centred on (0, 10), 7 wide along x and 5
            // along z. With eight shapes the step is 45 degrees, so index 2 is at 90 degrees and
            // stands at x 7, z 10.
            var a = i * MathF.Tau / shapes.Length;
            var p = new Vector3(MathF.Sin(a) * 7f, 0, 10f + MathF.Cos(a) * 5f);
            p.Y = GroundHeight(p.X, p.Z) + shapes[i].lift;
            var r = Add(engine, scene, shapes[i].mesh.name, shapes[i].mesh, shapes[i].mat, p);
            r.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, i * 23f, 0));
        }

        // A small tank-like prop: hull, turret, barrel and two textured tracks.
        var tankPos = new Vector3(0f, 0f, 10f);
        tankPos.Y = GroundHeight(tankPos.X, tankPos.Z);
        // An empty parent carries position and heading, so the parts below are placed in the
        // tank's own axes with +z as its front and all turn together.
        var tank = engine.CreateObject("Tank", scene);
        tank.Transform.LocalPosition = tankPos;
        tank.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, -30f, 0));
        Child(engine, tank.Transform, "Hull", Primitives.Box(new Vector3(2.2f, 0.7f, 3.4f)), olive, new Vector3(0, 0.75f, 0));
        Child(engine, tank.Transform, "Turret", Primitives.Cylinder(0.8f, 0.55f, 20), olive, new Vector3(0, 1.35f, -0.2f));
        // A cylinder stands along y, so the 90 degree pitch on the next line lays it along z. At
        // 2.4 long and centred on z 1.6 it spans 0.4 to 2.8, which keeps its rear end inside the
        // turret, whose front edge is at 0.6.
        var barrel = Child(engine, tank.Transform, "Barrel", Primitives.Cylinder(0.11f, 2.4f, 12), iron, new Vector3(0, 1.4f, 1.6f));
        barrel.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(90f, 0, 0));
        var track = Primitives.Box(new Vector3(0.55f, 0.6f, 3.6f));
        Child(engine, tank.Transform, "Track L", track, tracks, new Vector3(-1.2f, 0.35f, 0));
        Child(engine, tank.Transform, "Track R", track, tracks, new Vector3(1.2f, 0.35f, 0));

        // See-through crystals, drawn after everything solid.
        var glass = new Material("glass") { color = new Vector4(0.55f, 0.85f, 1f, 0.45f), specular = 0.9f, shininess = 96f, emissionColor = new Vector4(0.05f, 0.12f, 0.16f, 1f) };
        var crystal = Primitives.Cone(0.5f, 1.6f, 6);
        for (var i = 0; i < 3; i++)
        {
            // Steps 0.9 along x, with the middle crystal set 0.8 further back so the three do not
            // stand in a straight line.
            var p = new Vector3(2.2f + i * 0.9f, 0, 20.5f + (i % 2) * 0.8f);
            p.Y = GroundHeight(p.X, p.Z) + 0.8f;
            var c = Add(engine, scene, "Crystal", crystal, glass, p);
            // The crystals are see-through, with an alpha of 0.45, so they are kept from casting a
            // shadow as a solid cone would.
            c.castShadows = false;
            c.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(8f * (i - 1), i * 40f, 0));
        }

        // An arch made by extruding an outline, and a low wall of stones.
        var arch = Extrusion.ByDepth(ArchOutline(), 0.8f, "arch");
        var archPos = new Vector3(6f, 0, 22f);
        // Sunk by 0.1, because the height is sampled only at the arch's centre while its feet
        // stand about 2 metres to either side, where the ground may be a little lower.
        archPos.Y = GroundHeight(archPos.X, archPos.Z) - 0.1f;
        Add(engine, scene, "Arch", arch, stone, archPos).Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 20f, 0));
        var brick = Primitives.Box(new Vector3(1.2f, 0.6f, 0.6f));
        for (var i = 0; i < 12; i++)
        {
            // Steps of 1.25 with stones 1.2 long leave narrow gaps along x, while z drops by 0.4
            // each time so the wall runs at a slant. Stones 0, 3, 6 and 9 are raised by 0.6, the
            // height of one stone.
            var p = new Vector3(-14f + i * 1.25f, 0, 24f - i * 0.4f);
            p.Y = GroundHeight(p.X, p.Z) + 0.3f + (i % 3 == 0 ? 0.6f : 0f);
            Add(engine, scene, "Wall stone", brick, stone, p);
        }

        // Trees in the distance, fading into the fog.
        var trunk = Primitives.Cylinder(0.18f, 1.6f, 8);
        var crown = Primitives.Cone(1.3f, 3.4f, 12);
        var leaves = new Material("leaves") { color = new Vector4(0.22f, 0.45f, 0.22f, 1f), specular = 0.05f };
        var bark = new Material("bark") { color = new Vector4(0.38f, 0.27f, 0.17f, 1f), specular = 0.02f };
        // A fixed seed gives the same layout on each run, which keeps benchmark pictures and
        // timings comparable. The crates further down draw from this same generator after the
        // trees have taken three numbers each, so adding a draw in the tree loop shifts the later
        // trees and the crates too.
        var rng = new Random(11);
        for (var i = 0; i < 60; i++)
        {
            // A random bearing and a distance of 22 to 112 from (0, 30), flattened to 80 percent
            // along z.
            var a = (float)rng.NextDouble() * MathF.Tau;
            var d = 22f + (float)rng.NextDouble() * 90f;
            var p = new Vector3(MathF.Sin(a) * d, 0, 30f + MathF.Cos(a) * d * 0.8f);
            // No trunk may stand in the overview camera's circle.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(OverviewTarget.X, OverviewTarget.Z)) < OverviewRadius + 5f)
                p = new Vector3(p.X * 1.9f, 0, OverviewTarget.Z + (p.Z - OverviewTarget.Z) * 1.9f + 30f);
            // Read after the possible move above, so the tree gets the ground height of the place
            // where it ends up.
            p.Y = GroundHeight(p.X, p.Z);
            // One scale between 0.8 and 1.5 for the whole tree. The offsets of trunk and crown are
            // multiplied by it as well, otherwise large trees would come apart and small ones
            // overlap too much.
            var sc = 0.8f + (float)rng.NextDouble() * 0.7f;
            Add(engine, scene, "Trunk", trunk, bark, p + new Vector3(0, 0.8f * sc, 0)).Transform.LocalScale = new Vector3(sc);
            // At scale 1 the crown's centre is 3.1 up and the cone is 3.4 tall, so its base is at
            // 1.4, just below the trunk's top at 1.6, and no gap shows between them.
            Add(engine, scene, "Crown", crown, leaves, p + new Vector3(0, (1.6f + 1.5f) * sc, 0)).Transform.LocalScale = new Vector3(sc);
        }

        // Adds load for the benchmark by reusing existing meshes and materials. Alternating the
        // mesh by 2 and the material by 3 gives four pairings in a cycle of six, so the count of
        // objects grows while the kinds of batch do not.
        for (var i = 0; i < extraRenderers; i++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            var d = 12f + (float)rng.NextDouble() * 60f;
            var p = new Vector3(MathF.Sin(a) * d, 0, 20f + MathF.Cos(a) * d);
            p.Y = GroundHeight(p.X, p.Z) + 0.5f;
            var r = Add(engine, scene, "Crate", i % 2 == 0 ? box : brick, i % 3 == 0 ? red : crate, p);
            r.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, i * 37f % 360f, 0));
        }

        // The fire and the soldier come before the cameras, which follow their transforms, and the
        // panel comes last because its controls act on what the three calls before it return.
        var fire = AddCampfire(engine, scene, stone);
        var soldier = AddSoldier(engine, scene, olive, iron);
        var views = AddCameras(engine, scene, soldier.animator.Transform, fire.light.Transform);
        AddPanel(engine, scene, views, sunLight, fire.stoke, soldier);
    }

    /// <summary>
    /// Stones and logs with flames (additive), smoke (alpha), rising sparks and a flickering light.
    /// Returns the light and what stoking the fire does: a shower of sparks, a puff of smoke and a flare.
    /// </summary>
    private static (Light light, Action stoke) AddCampfire(Engine engine, Scene scene, Material stone)
    {
        // Stones, logs, light and emitters are children of this root and use local positions, so
        // changing FirePosition moves the whole fire.
        var root = engine.CreateObject("Campfire", scene);
        var at = FirePosition with { Y = GroundHeight(FirePosition.X, FirePosition.Z) };
        root.Transform.LocalPosition = at;

        var pebble = Primitives.Sphere(0.2f, 12, 8);
        for (var i = 0; i < 9; i++)
        {
            // Nine stones, 40 degrees apart, on a circle of radius 0.7. The depth scale below
            // cycles through 0.85, 1.05 and 1.25, so one shared mesh does not look like nine
            // copies.
            var a = i * MathF.Tau / 9;
            var r = Child(engine, root.Transform, "Hearth stone", pebble, stone, new Vector3(MathF.Sin(a) * 0.7f, 0.05f, MathF.Cos(a) * 0.7f));
            r.Transform.LocalScale = new Vector3(1f, 0.65f, 0.85f + 0.2f * (i % 3));
            r.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, i * 40f, 0));
        }
        var wood = new Material("firewood") { color = new Vector4(0.35f, 0.22f, 0.13f, 1f), specular = 0.02f };
        var charred = new Material("embers") { color = new Vector4(0.2f, 0.08f, 0.04f, 1f), emissionColor = new Vector4(0.9f, 0.3f, 0.05f, 1f) };
        const float logLength = 0.95f;
        var log = Primitives.Cylinder(0.07f, logLength, 10);
        var apex = new Vector3(0, 0.85f, 0);
        for (var i = 0; i < 5; i++)
        {
            // Leaning together into a cone over the embers, tops meeting at the apex.
            var lean = EulerAngles.ToQuaternion(new Vector3(28f, i * 72f, 0));
            // The log's centre lies half a length back from the apex along its own axis, which
            // puts its top end exactly there. Leaning 28 degrees, the 0.95 log drops about 0.84
            // from the apex at 0.85, so its foot nearly touches the ground, about 0.45 out and
            // inside the stones.
            var r = Child(engine, root.Transform, "Log", log, wood, apex - Vector3.Transform(Vector3.UnitY, lean) * (logLength * 0.5f));
            r.Transform.LocalRotation = lean;
        }
        // Flattened to 30 percent, the sphere of radius 0.32 becomes a low mound just under 0.1
        // high at the foot of the logs.
        Child(engine, root.Transform, "Embers", Primitives.Sphere(0.32f, 14, 8), charred, new Vector3(0, 0.02f, 0))
            .Transform.LocalScale = new Vector3(1f, 0.3f, 1f);

        var glow = engine.CreateObject("Fire light", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Vector4(1f, 0.55f, 0.22f, 1f);
        // The intensity 1.5 and the range 8 are the resting values. The flicker tween and setFlare
        // below repeat both numbers, so change them together or the light jumps when those start
        // writing.
        light.intensity = 1.5f;
        light.range = 8f;

        // Emitters point their cone along local +z; pitching −90° turns that upwards.
        var up = EulerAngles.ToQuaternion(new Vector3(-90f, 0, 0));
        var flames = Emitter(engine, root.Transform, "Flames", new Vector3(0, 0.12f, 0), up);
        flames.blendMode = ParticleBlendMode.Additive;
        flames.shape = ParticleShape.Cone(10f, 0.28f);
        flames.rateOverTime = 55f;
        flames.startLifetime = new MinMaxFloat(0.45f, 0.85f);
        flames.startSpeed = new MinMaxFloat(0.9f, 1.7f);
        flames.startSize = new MinMaxFloat(0.45f, 0.8f);
        flames.startRotation = new MinMaxFloat(0f, 360f);
        flames.rotationSpeed = new MinMaxFloat(-90f, 90f);
        flames.startColor = new MinMaxColor(new Vector4(1f, 0.72f, 0.3f, 0.9f), new Vector4(1f, 0.5f, 0.15f, 0.9f));
        // The last key has alpha 0 and the size curve ends at a quarter, so a flame dwindles away
        // instead of vanishing at full size.
        flames.colorOverLifetime = new ColorGradient(
            (0f, new Vector4(1f, 1f, 0.85f, 0.6f)), (0.35f, new Vector4(1f, 0.8f, 0.5f, 1f)), (1f, new Vector4(0.6f, 0.12f, 0.04f, 0f)));
        flames.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.25f);
        // Negative gravity pulls the flames upwards. The smoke uses a weaker lift, while the
        // sparks have a positive value and fall back after rising.
        flames.gravityModifier = -0.12f;
        // A rate of 55 a second with lives of up to 0.85 seconds keeps at most about 47 flames
        // alive, and stoking adds 30 at once, so 200 leaves room for several quick presses.
        flames.maxParticles = 200;

        var smoke = Emitter(engine, root.Transform, "Smoke", new Vector3(0, 0.9f, 0), up);
        smoke.shape = ParticleShape.Cone(14f, 0.2f);
        smoke.rateOverTime = 9f;
        smoke.startLifetime = new MinMaxFloat(3.5f, 5.5f);
        smoke.startSpeed = new MinMaxFloat(0.5f, 0.9f);
        smoke.startSize = new MinMaxFloat(0.5f, 0.8f);
        smoke.startRotation = new MinMaxFloat(0f, 360f);
        smoke.rotationSpeed = new MinMaxFloat(-25f, 25f);
        smoke.startColor = new MinMaxColor(new Vector4(0.42f, 0.41f, 0.4f, 1f), new Vector4(0.58f, 0.57f, 0.56f, 1f));
        // Starts at alpha 0 and reaches 0.42 after 15 percent of the life, so smoke appears above
        // the flames without a hard edge, then thins to nothing while the puff grows to 3.6 times
        // its size.
        smoke.colorOverLifetime = new ColorGradient(
            (0f, new Vector4(1f, 1f, 1f, 0f)), (0.15f, new Vector4(1f, 1f, 1f, 0.42f)), (1f, new Vector4(1.4f, 1.4f, 1.45f, 0f)));
        smoke.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 3.6f);
        smoke.gravityModifier = -0.015f;
        smoke.drag = 0.1f;
        smoke.maxParticles = 80;

        var sparks = Emitter(engine, root.Transform, "Sparks", new Vector3(0, 0.4f, 0), up);
        sparks.blendMode = ParticleBlendMode.Additive;
        sparks.shape = ParticleShape.Cone(28f, 0.2f);
        sparks.rateOverTime = 5f;
        sparks.startLifetime = new MinMaxFloat(0.8f, 1.6f);
        sparks.startSpeed = new MinMaxFloat(1.8f, 3.8f);
        sparks.startSize = new MinMaxFloat(0.05f, 0.1f);
        sparks.startColor = new MinMaxColor(new Vector4(1f, 0.85f, 0.45f, 1f), new Vector4(1f, 0.55f, 0.2f, 1f));
        sparks.colorOverLifetime = ColorGradient.Between(Vector4.One, new Vector4(1f, 0.3f, 0.1f, 0f));
        sparks.gravityModifier = 0.25f;
        // Sized for the bursts, not the steady rate: 5 a second leaves about 8 sparks alive, while
        // each stoking emits 90, so three in quick succession still fit.
        sparks.maxParticles = 300;

        // A restless light: jittered about its base value forever, with any flare from stoking on top.
        var tweens = engine.Tweens();
        // Shared by the lambdas below: setFlare writes it and the flicker reads it on each update.
        // Keeping it apart from light.intensity lets two tweens affect the light without
        // overwriting each other.
        var flare = 0f;
        // The getter returns the constant 1.5 and not the light's present intensity, so a flare is
        // never taken for the base value. With flare at 1 the light centres on 1.5 + 2.5 = 4, and
        // it settles back to 1.5 as flare falls to 0.
        tweens.Shake(() => 1.5f, v => light.intensity = v + 2.5f * flare, 0.35f, 2f, vibrato: 12f, fadeOut: false)
            .SetEase(Ease.Linear).SetLoops(-1).SetLink(glow);
        // Widens the light along with the flare, from 8 at rest to 13 at full strength.
        Action<float> setFlare = v =>
        {
            flare = v;
            light.range = 8f + 5f * v;
        };
        // Handed to the panel's button, so it may run again while an earlier flare is still
        // fading.
        Action stoke = () =>
        {
            sparks.Emit(90);
            smoke.Emit(6);
            flames.Emit(30);
            // Ends the earlier fade first, or two tweens would write flare in turn. It finds that
            // fade by the SetTarget(light) on the next line. The flicker has no such target and
            // must not be given one, or the first stoking would stop it for good.
            tweens.KillTweensOf(light);
            tweens.Number(1f, 0f, 1.6f, setFlare).SetEase(Ease.OutQuad).SetTarget(light).SetLink(glow);
        };
        return (light, stoke);
    }

    /// <summary>A primitive soldier on the humanoid rig, patrolling a loop: walking, breaking into a run and back.</summary>
    private static (Animator animator, ParticleSystem muzzle) AddSoldier(Engine engine, Scene scene, Material olive, Material iron)
    {
        var uniform = new Material("uniform") { color = new Vector4(0.34f, 0.39f, 0.25f, 1f), specular = 0.08f };
        var webbing = new Material("webbing") { color = new Vector4(0.24f, 0.27f, 0.18f, 1f), specular = 0.05f };
        var leather = new Material("boots") { color = new Vector4(0.16f, 0.12f, 0.09f, 1f), specular = 0.2f };
        var skin = new Material("skin") { color = new Vector4(0.86f, 0.66f, 0.52f, 1f), specular = 0.1f };

        // The root stands at ground level and is what PlaceOnPatrol moves. The body parts hang
        // from the joints HumanoidRig builds beneath it, so clips that turn a joint carry the
        // parts along.
        var root = engine.CreateObject("Soldier", scene);
        var hips = HumanoidRig.Build(engine, root.Transform);
        var t = root.Transform;
        Child(engine, hips, "Pelvis", Primitives.Box(new Vector3(0.36f, 0.22f, 0.22f)), uniform, new Vector3(0, 0.02f, 0));
        Child(engine, hips, "Belt", Primitives.Box(new Vector3(0.38f, 0.06f, 0.24f)), leather, new Vector3(0, 0.12f, 0));
        // Joints are looked up by the rig's path constants. The null-forgiving mark only silences
        // the compiler, so a path the rig no longer has would fail where the joint is used.
        var torso = t.Find(HumanoidRig.Torso)!;
        Child(engine, torso, "Chest", Primitives.Box(new Vector3(0.44f, 0.52f, 0.26f)), uniform, new Vector3(0, 0.3f, 0));
        Child(engine, torso, "Vest", Primitives.Box(new Vector3(0.46f, 0.3f, 0.28f)), webbing, new Vector3(0, 0.33f, 0));
        Child(engine, torso, "Pack", Primitives.Box(new Vector3(0.34f, 0.36f, 0.16f)), webbing, new Vector3(0, 0.36f, -0.2f));
        var head = t.Find(HumanoidRig.Head)!;
        Child(engine, head, "Neck", Primitives.Cylinder(0.05f, 0.1f, 10), skin, new Vector3(0, -0.03f, 0));
        Child(engine, head, "Face", Primitives.Sphere(0.12f, 16, 10), skin, new Vector3(0, 0.08f, 0.01f));
        Child(engine, head, "Helmet", Primitives.Sphere(0.15f, 16, 10), olive, new Vector3(0, 0.14f, -0.01f))
            .Transform.LocalScale = new Vector3(1f, 0.72f, 1.06f);
        // The sleeve is 0.62 long and centred 0.28 below the shoulder joint, so it ends at about
        // -0.59, where the hand sits. Both arms share the two meshes.
        var sleeve = Primitives.Capsule(0.075f, 0.62f, 12, 4);
        var hand = Primitives.Sphere(0.065f, 10, 6);
        // Side mirrors the small sideways offset: -1 for the left arm and 1 for the right.
        foreach (var (path, side) in (ReadOnlySpan<(string, float)>)[(HumanoidRig.ArmLeft, -1f), (HumanoidRig.ArmRight, 1f)])
        {
            var arm = t.Find(path)!;
            Child(engine, arm, "Sleeve", sleeve, uniform, new Vector3(side * 0.02f, -0.28f, 0));
            Child(engine, arm, "Hand", hand, skin, new Vector3(side * 0.02f, -0.6f, 0));
        }
        // At 0.86 long and centred 0.43 below the hip, the trouser leg starts at the joint and
        // ends at -0.86, inside the boot, which spans -0.84 to -0.96.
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
        rifle.Transform.LocalPosition = new Vector3(0.02f, -0.6f, 0.02f);
        rifle.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(70f, 0, 0));
        Child(engine, rifle.Transform, "Stock and barrel", Primitives.Box(new Vector3(0.05f, 0.09f, 0.8f)), iron, new Vector3(0, 0, 0.12f));
        Child(engine, rifle.Transform, "Magazine", Primitives.Box(new Vector3(0.04f, 0.16f, 0.07f)), iron, new Vector3(0, -0.09f, 0.16f));
        // The rifle's box is 0.8 long and centred on z 0.12, so its front end is at 0.52; the
        // flash starts 0.04 ahead of it. As a child of the rifle, it follows the arm's pose.
        var muzzle = Emitter(engine, rifle.Transform, "Muzzle flash", new Vector3(0, 0, 0.56f), Quaternion.Identity);
        // With this off and a rate of 0, the flash comes only from the Emit calls in AddPanel's
        // firing sequence.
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
        // No dust while walking; the gait callback below raises this rate to 22 as the soldier
        // reaches a full run.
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
        // On this blend 2 is the walk and 4 the run, as the gait callback below reads it. It
        // starts at 2 because the gait sequence first writes a value only after 6 seconds.
        animator.SetFloat(HumanoidClips.MoveBlend, 2f);

        // The loop's angle runs at walking pace; the gait sequence speeds it up in step with the run.
        var tweens = engine.Tweens();
        // The duration is lap length over walking speed: about 52.2 / 1.45 = 36 seconds. The tween
        // is kept in lap because the gait callback changes its time scale. Angles 0 and 2π are the
        // same spot, so the loop restarts without a jump.
        var lap = tweens.Number(0f, MathF.Tau, MathF.Tau * PatrolRadius / WalkSpeed, a => PlaceOnPatrol(t, a))
            .SetEase(Ease.Linear).SetLoops(-1).SetLink(root);
        // Puts the soldier on the loop at once, so nothing sees him at the origin before the
        // tween's first update.
        PlaceOnPatrol(t, 0f);
        // Keeps animation, ground speed and dust in step from one value. At 2, run is 0 and the
        // lap plays at normal speed; at 3, run is 0.5 and the time scale 1.74; at 4, run is 1 and
        // the scale 3.6 / 1.45 = 2.48, which moves him at RunSpeed.
        Action<float> gait = v =>
        {
            animator.SetFloat(HumanoidClips.MoveBlend, v);
            var run = Math.Clamp((v - 2f) * 0.5f, 0f, 1f);
            lap.SetTimeScale((WalkSpeed + (RunSpeed - WalkSpeed) * run) / WalkSpeed);
            dust.rateOverTime = 22f * run;
        };
        // One round takes 6 + 1.2 + 4 + 1.2 = 12.4 seconds. It ends on the walking value it began
        // with, so the repeat causes no jolt in pose or speed.
        tweens.Sequence()
            .AppendInterval(6f)
            .Append(tweens.Number(2f, 4f, 1.2f, gait))
            .AppendInterval(4f)
            .Append(tweens.Number(4f, 2f, 1.2f, gait))
            .SetLoops(-1).SetLink(root);
        return (animator, muzzle);
    }

    /// <summary>
    /// Sets position and heading from the angle alone, so the lap tween can call it with any value
    /// in any order. Angle 0 puts the soldier at (0, 18.3) facing +x, and a quarter turn later he
    /// is at (8.3, 10) facing -z.
    /// </summary>
    private static void PlaceOnPatrol(Transform soldier, float angle)
    {
        var p = PatrolCentre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * PatrolRadius;
        p.Y = GroundHeight(p.X, p.Z);
        // Walking clockwise seen from above: the tangent is a quarter turn on from the bearing.
        soldier.SetPositionAndRotation(p, Quaternion.CreateFromYawPitchRoll(angle + MathF.PI * 0.5f, 0f, 0f));
    }

    /// <summary>
    /// The main camera's brain and three virtual cameras: an overview circling the middle, a
    /// handheld close-up chasing the soldier, and a fixed view over the campfire. Every few seconds
    /// the next one gets the highest priority and the brain blends to it.
    /// </summary>
    private static (CameraBrain brain, VirtualCamera[] cameras) AddCameras(Engine engine, Scene scene, Transform soldier, Transform fire)
    {
        // An empty object that gives the orbiting camera something to follow, set 1.2 above zero
        // so the view centres on the props and not on the ground.
        var pivot = engine.CreateObject("Overview pivot", scene);
        pivot.Transform.LocalPosition = OverviewTarget with { Y = 1.2f };
        // Starts at priority 20 against 10 for the other two, so the overview is the first view.
        // The advance callback below uses the same two numbers.
        var overview = VirtualCam(engine, scene, "Overview", 20, 55f);
        overview.bodyMode = CameraBodyMode.Orbit;
        overview.follow = pivot.Transform;
        overview.orbitRadius = OverviewRadius;
        overview.orbitAngle = 13f;
        // Must equal the start value of the heading tween further down, or the view jumps on that
        // tween's first update.
        overview.orbitHeading = 28f;

        var close = VirtualCam(engine, scene, "Soldier close-up", 10, 50f);
        close.bodyMode = CameraBodyMode.FollowOffset;
        close.follow = soldier;
        // The offset turns with the soldier's heading, so the camera stays behind his shoulder all
        // the way round the loop.
        close.followBinding = FollowBinding.TargetHeading;
        // Over the left shoulder: the loop turns right, so the ring stays out of the lens.
        close.followOffset = new Vector3(-1.4f, 1.9f, -3.8f);
        close.followDamping = new Vector3(0.3f, 0.3f, 0.3f);
        close.lookAt = soldier;
        close.aimOffset = new Vector3(0f, 1.3f, 0f);
        close.SetNoise(NoiseProfile.Handheld(), 0.8f);

        var campfire = VirtualCam(engine, scene, "Campfire", 10, 50f);
        // The light is a child of the campfire root, so its world position is needed here, not its
        // local one. It lies 0.9 above the fire's foot, which is why only X and Z are used to
        // place the camera.
        var firePos = fire.Position;
        // From outside the loop, looking in over the flames at the patrol and the ring.
        var camXz = new Vector2(firePos.X - 5f, firePos.Z - 2.2f);
        // camXz holds world X and Z, so its Y component is the Z coordinate. The height comes from
        // the ground under the camera itself, because the fire may stand higher or lower.
        campfire.Transform.LocalPosition = new Vector3(camXz.X, GroundHeight(camXz.X, camXz.Y) + 1.4f, camXz.Y);
        campfire.lookAt = fire;
        campfire.aimOffset = new Vector3(0f, 0.3f, 0f);
        campfire.SetNoise(NoiseProfile.Handheld(), 0.4f, 0.6f);

        var cam = engine.CreateObject("Main Camera", scene);
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(-9f, GroundHeight(-9f, -6f) + 5.5f, -6f);
        cam.AddComponent<Camera>().fieldOfView = 55f;
        // Aims at the same point as the overview pivot, so the camera already faces the first
        // view's target before the brain takes over.
        cam.Transform.LookAt(new Vector3(1f, 1.2f, 13f));
        var brain = cam.AddComponent<CameraBrain>();
        brain.defaultBlend = new CameraBlend(2.2f, CameraBlendEase.EaseInOut);

        var tweens = engine.Tweens();
        // One full circle in 150 seconds, or 2.4 degrees a second. It ends on 388, the same
        // direction as 28, so the loop has no visible seam.
        tweens.Number(28f, 28f + 360f, 150f, h => overview.orbitHeading = h).SetEase(Ease.Linear).SetLoops(-1).SetLink(overview);
        // The order must match CameraHolds, where the first number is the overview's time, the
        // second the soldier's and the third the campfire's.
        VirtualCamera[] order = [overview, close, campfire];
        var next = 0;
        // Raises one camera to 20 and drops the others to 10; the brain does the blending. Next
        // starts at 0, so the first call selects the close-up and the third wraps back to the
        // overview.
        Action advance = () =>
        {
            next = (next + 1) % order.Length;
            for (var i = 0; i < order.Length; i++) order[i].priority = i == next ? 20 : 10;
        };
        var cycle = tweens.Sequence();
        // Each hold is followed by one switch, so a round is 9 + 6 + 6 = 21 seconds. The number of
        // holds must equal the number of cameras, or the times drift onto other views with each
        // round.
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

    /// <summary>
    /// A panel in the top-right corner: title and body text, the active view's name, a button that
    /// stokes the fire, a slider for the sun's height and a fill bar that charges the soldier's next burst.
    /// </summary>
    private static void AddPanel(Engine engine, Scene scene, (CameraBrain brain, VirtualCamera[] cameras) views, Light sun, Action stokeFire,
        (Animator animator, ParticleSystem muzzle) soldier)
    {
        // Owns the canvas and is what the firing sequence is linked to, so the panel and its
        // animation share one lifetime.
        var holder = engine.CreateObject("Demo UI", scene);
        var canvas = UiBuilder.ScreenCanvas(engine, "Canvas", Canvas.OrderHud, holder.Transform);
        var panel = UiBuilder.Panel(canvas.Transform, "Panel", new Vector4(0.07f, 0.09f, 0.12f, 0.84f), 22f);
        // Anchored to the top-right corner and moved 36 in from both edges. The rows below start
        // 36 from the panel's left side and are 568 wide, which leaves the same margin on the
        // right: 640 - 2 × 36.
        panel.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 1f), new Vector2(640f, 628f), new Vector2(-36f, -36f));
        var p = panel.Transform;
        var soft = new Vector4(0.84f, 0.87f, 0.91f, 1f);
        var dim = new Vector4(0.62f, 0.66f, 0.72f, 1f);

        var title = UiBuilder.Label(p, "Title", "Proving Ground", 46f, UiAlignment.MiddleLeft);
        title.bold = true;
        TopLeft(title, title.PreferredSize, 36f, 28f);
        TopLeft(UiBuilder.Panel(p, "Rule", UiBuilder.AccentColor, 0f), new Vector2(568f, 4f), 36f, 92f);
        var body = UiBuilder.Label(p, "Body",
            "Sunlight, soft shadows, fog and lamps\nfrom our own shaders. Every few seconds\nthe view blends to another camera.",
            28f, UiAlignment.UpperLeft);
        body.color = soft;
        TopLeft(body, body.PreferredSize, 36f, 112f);

        var viewCaption = UiBuilder.Label(p, "View caption", "View", 28f, UiAlignment.MiddleLeft);
        viewCaption.color = dim;
        TopLeft(viewCaption, new Vector2(90f, 40f), 36f, 232f);
        // One label per camera, shown by colour: swapping a label's text would lay it out anew on every switch.
        var (brain, cameras) = views;
        // Runs parallel to cameras: the same index means the same view, which the event handler
        // below relies on.
        var names = new Text[cameras.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = UiBuilder.Label(p, "View " + cameras[i].GameObject.Name, cameras[i].GameObject.Name, 30f, UiAlignment.MiddleLeft);
            names[i].bold = true;
            // Fully transparent at first, so no name shows until the brain reports which camera is
            // active.
            names[i].color = Vector4.Zero;
            TopLeft(names[i], new Vector2(460f, 40f), 126f, 232f);
        }
        // Recolours all the names on each switch, so the previous one is hidden without
        // remembering which it was. A camera outside this array would leave them all hidden.
        brain.CameraActivated += (incoming, _) =>
        {
            for (var i = 0; i < names.Length; i++)
                names[i].color = ReferenceEquals(cameras[i], incoming) ? UiBuilder.AccentColor : Vector4.Zero;
        };

        var button = UiBuilder.Button(p, "Stoke button", "Stoke the fire");
        TopLeft(button, new Vector2(300f, 84f), 36f, 294f);
        button.onClick.AddListener(stokeFire);

        var sunLabel = UiBuilder.Label(p, "Sun caption", "", 28f, UiAlignment.MiddleLeft);
        sunLabel.color = soft;
        TopLeft(sunLabel, new Vector2(568f, 40f), 36f, 404f);
        // Covers 8 to 75 degrees and starts at 40. The lower end is also where SetSun's colour
        // ramp begins, so a wider range here would add only angle and no further warmth.
        var slider = UiBuilder.Slider(p, "Sun slider", 8f, 75f, 40f);
        TopLeft(slider, new Vector2(568f, 40f), 36f, 448f);
        slider.onValueChanged.AddListener(v => SetSun(sun, sunLabel, v));
        // Called once by hand, because the listener runs only when the value changes. Without it
        // the caption would stay empty and the sun would not match the slider until someone moved
        // it.
        SetSun(sun, sunLabel, slider.value);

        var chargeLabel = UiBuilder.Label(p, "Charge caption", "Rifle charge", 28f, UiAlignment.MiddleLeft);
        chargeLabel.color = soft;
        TopLeft(chargeLabel, new Vector2(568f, 40f), 36f, 516f);
        var bar = UiBuilder.FillBar(p, "Charge bar", UiBuilder.TrackColor, new Vector4(0.42f, 0.78f, 0.34f, 1f), 0f);
        TopLeft(bar, new Vector2(568f, 28f), 36f, 562f);

        // The bar charges, then the soldier fires three rounds and each one takes a third of it.
        Action<float> setCharge = v => bar.size = v;
        Action raise = () => soldier.animator.SetTrigger(HumanoidClips.FireTrigger);
        Action flash = () => soldier.muzzle.Emit(8);
        var tweens = engine.Tweens();
        // The bar fills over 3.4 seconds at an even pace. Each of the three rounds then raises the
        // arms, waits 0.06 seconds, flashes and drains a third in 0.18, taking the bar from 1 to
        // 2/3, 1/3 and 0.
        var burst = tweens.Sequence().Append(tweens.Number(0f, 1f, 3.4f, setCharge).SetEase(Ease.Linear));
        // The flash waits for the arms to come up, so it leaves the barrel and not the ground.
        for (var i = 0; i < 3; i++)
            burst.AppendCallback(raise).AppendInterval(0.06f).AppendCallback(flash)
                .Append(tweens.Number(1f - i / 3f, 1f - (i + 1) / 3f, 0.18f, setCharge).SetEase(Ease.OutQuad));
        // The bar is already at 0 here, so the next charge starts without a jump. One round lasts
        // 3.4 + 3 × 0.24 + 0.8 = 4.92 seconds.
        burst.AppendInterval(0.8f).SetLoops(-1).SetLink(holder);
    }

    /// <summary>
    /// Sets angle, colour, strength and caption together from one elevation in degrees. Light
    /// reaches full strength at 45 degrees; above that only the angle and the caption change.
    /// </summary>
    private static void SetSun(Light sun, Text label, float elevation)
    {
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(elevation, 62f, 0f));
        // Low sun: warmer and weaker light.
        var k = Math.Clamp((elevation - 8f) / 37f, 0f, 1f);
        // Smooths the ramp so it eases in and out at both ends. At 26.5 degrees k is 0.5 before
        // and after, giving an intensity of 0.725; at 40 degrees 0.865 becomes about 0.95, giving
        // 0.88.
        k = k * k * (3f - 2f * k);
        sun.color = Vector4.Lerp(new Vector4(1f, 0.64f, 0.4f, 1f), new Vector4(1f, 0.95f, 0.86f, 1f), k);
        sun.intensity = 0.55f + 0.35f * k;
        label.text = $"Sun height  {elevation:0}°";
    }

    /// <summary>
    /// Lets the panel's layout be written as distances from its top-left corner. The y axis points
    /// up, so top is negated: 28 down becomes -28. The widget must already have a RectTransform.
    /// </summary>
    private static void TopLeft(Component widget, Vector2 size, float left, float top) =>
        widget.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 1f), size, new Vector2(left, -top));

    /// <summary>
    /// Creates a particle system that sprays along the local +z axis of the given rotation. Shape,
    /// rates and colours are left to the caller.
    /// </summary>
    private static ParticleSystem Emitter(Engine engine, Transform parent, string name, Vector3 local, Quaternion rotation)
    {
        var go = engine.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = rotation;
        return go.AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// Traces the arch as one line: round the outside counter-clockwise, then along the base and
    /// round the opening the other way, so the opening is cut out of the solid. Reversing either
    /// direction would break that. The legs are 2.2 - 1.4 = 0.8 thick.
    /// </summary>
    private static Vector2[] ArchOutline()
    {
        var pts = new List<Vector2> { new(-2.2f, 0), new(2.2f, 0), new(2.2f, 3.2f) };
        for (var i = 0; i <= 12; i++)
        {
            // Half an ellipse from the right shoulder to the left, rising 1.1 above 3.2, so the
            // arch is 4.3 high in the middle.
            var a = MathF.PI * i / 12;
            pts.Add(new Vector2(MathF.Cos(a) * 2.2f, 3.2f + MathF.Sin(a) * 1.1f));
        }
        pts.Add(new Vector2(-2.2f, 3.2f));
        pts.Add(new Vector2(-2.2f, 0));
        // The opening: walk back up the inside.
        pts.Add(new Vector2(-1.4f, 0));
        for (var i = 0; i <= 10; i++)
        {
            // Counts down from π so the inner curve runs from left to right, against the outer
            // one. Its top is at 2.2 + 0.9 = 3.1, leaving 1.2 of stone above the opening.
            var a = MathF.PI - MathF.PI * i / 10;
            pts.Add(new Vector2(MathF.Cos(a) * 1.4f, 2.2f + MathF.Sin(a) * 0.9f));
        }
        pts.Add(new Vector2(1.4f, 0));
        return pts.ToArray();
    }

    /// <summary>
    /// For objects at the top level of the scene, so the position is a world position. Child does
    /// the same below a parent, where it is relative to that parent.
    /// </summary>
    private static MeshRenderer Add(Engine engine, Scene scene, string name, Mesh mesh, Material material, Vector3 position) =>
        Attach(engine.CreateObject(name, scene), mesh, material, position);

    private static MeshRenderer Child(Engine engine, Transform parent, string name, Mesh mesh, Material material, Vector3 local) =>
        Attach(engine.CreateObject(name, parent), mesh, material, local);

    /// <summary>
    /// Assigns the material as shared and makes no copy here, so renderers given the same one can
    /// be batched, and a later change to that material shows on all of them.
    /// </summary>
    private static MeshRenderer Attach(GameObject go, Mesh mesh, Material material, Vector3 localPosition)
    {
        go.Transform.LocalPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }
}
