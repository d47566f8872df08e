/*
 * Fills a scene with still objects in one pass and keeps no state between calls. Build goes
 * through the props group by group, shares a few meshes and materials between many objects, and
 * takes the height of each group or piece from DemoScene.GroundHeight at its X and Z. The tank's
 * pieces hang under one parent, so their offsets are local to it, while ArchOutline supplies the
 * flat shape that is extruded into the arch. One seeded random generator serves the trees first
 * and the extra crates after them, so the order of its draws decides the layout.
 */
using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using static Breachline.Desktop.Demo.DemoObjects;

namespace Breachline.Desktop.Demo;

/// <summary>
/// The showcase's still props standing on the ground: a lamp, a ring of primitives, a tank-like
/// model, see-through crystals, an arch, a low wall and trees fading into the fog; on request, more
/// crates scattered for the renderer benchmark.
/// </summary>
internal static class DemoProps
{
    public static void Build(Engine engine, Scene scene, DemoMaterials materials, int extraRenderers)
    {
        var lamp = engine.CreateObject("Lamp", scene);
        // The light's position is the anchor for the glass and the post, which are separate scene
        // objects and do not follow it later. The post is 2.6 high and centred 1.35 below the
        // light, so it runs from 0.05 under the ground to 2.55 above it, where its top ends inside
        // the glass.
        lamp.Transform.LocalPosition = new Vector3(-3.5f, DemoScene.GroundHeight(-3.5f, 4f) + 2.6f, 4f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.type = LightType.Point;
        lampLight.color = new Vector4(1f, 0.62f, 0.3f, 1f);
        lampLight.intensity = 1.2f;
        lampLight.range = 9f;
        var glow = new Material("lamp glass") { color = new Vector4(1f, 0.8f, 0.5f, 1f), emissionColor = new Vector4(1f, 0.7f, 0.35f, 1f) };
        Add(engine, scene, "Lamp glass", Primitives.Sphere(0.25f, 16, 10), glow, lamp.Transform.LocalPosition);
        Add(engine, scene, "Lamp post", Primitives.Cylinder(0.07f, 2.6f, 10), materials.iron, lamp.Transform.LocalPosition - new Vector3(0, 1.35f, 0));

        var crate = new Material("crate")
        {
            color = new Vector4(0.80f, 0.62f, 0.40f, 1f),
            mainTexture = Texture.Checker(64, 16, new Vector4(1f, 1f, 1f, 1f), new Vector4(0.86f, 0.82f, 0.76f, 1f)),
        };
        var red = new Material("red paint") { color = new Vector4(0.80f, 0.20f, 0.16f, 1f), specular = 0.6f, shininess = 64f };
        var blue = new Material("blue paint") { color = new Vector4(0.20f, 0.38f, 0.78f, 1f), specular = 0.5f, shininess = 48f };
        var tracks = new Material("tracks")
        {
            color = new Vector4(0.30f, 0.30f, 0.30f, 1f),
            mainTexture = Texture.Stripes(8, 64, 8, new Vector4(0.5f, 0.5f, 0.5f, 1f), new Vector4(1f, 1f, 1f, 1f)),
            mainTextureScale = new Vector2(1, 3),
        };

        var box = Primitives.Box(1.4f);
        var sphere = Primitives.Sphere(0.8f);
        var cylinder = Primitives.Cylinder(0.6f, 1.8f);
        var capsule = Primitives.Capsule(0.45f, 1.9f);
        var cone = Primitives.Cone(0.8f, 1.8f);
        // Lift is half of each mesh's height, because the primitives are centred on their origin:
        // the 1.9 high capsule needs 0.95 to stand on the ground. Change a size above and its lift
        // has to change too.
        var shapes = new (Mesh mesh, Material mat, float lift)[]
        {
            (box, crate, 0.7f), (sphere, red, 0.8f), (cylinder, blue, 0.9f), (capsule, materials.stone, 0.95f), (cone, materials.olive, 0.9f),
            (box, red, 0.7f), (sphere, blue, 0.8f), (cylinder, materials.stone, 0.9f),
        };
        for (var i = 0; i < shapes.Length; i++)
        {
            var a = i * MathF.Tau / shapes.Length;
            // The ring is an ellipse round (0, 10), the spot where the tank stands, reaching 7
            // along X and 5 along Z. With eight shapes the step is 45 degrees, so i = 2 gives a =
            // 90 degrees and the point (7, 10).
            var p = new Vector3(MathF.Sin(a) * 7f, 0, 10f + MathF.Cos(a) * 5f);
            p.Y = DemoScene.GroundHeight(p.X, p.Z) + shapes[i].lift;
            var r = Add(engine, scene, shapes[i].mesh.name, shapes[i].mesh, shapes[i].mat, p);
            r.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, i * 23f, 0));
        }

        // A small tank-like prop: hull, turret, barrel and two textured tracks.
        var tankPos = new Vector3(0f, 0f, 10f);
        tankPos.Y = DemoScene.GroundHeight(tankPos.X, tankPos.Z);
        var tank = engine.CreateObject("Tank", scene);
        tank.Transform.LocalPosition = tankPos;
        tank.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, -30f, 0));
        // Heights here are measured from the tank's foot. The hull spans 0.4 to 1.1 and the turret
        // 1.075 to 1.625, so they overlap slightly and show no gap.
        Child(engine, tank.Transform, "Hull", Primitives.Box(new Vector3(2.2f, 0.7f, 3.4f)), materials.olive, new Vector3(0, 0.75f, 0));
        Child(engine, tank.Transform, "Turret", Primitives.Cylinder(0.8f, 0.55f, 20), materials.olive, new Vector3(0, 1.35f, -0.2f));
        var barrel = Child(engine, tank.Transform, "Barrel", Primitives.Cylinder(0.11f, 2.4f, 12), materials.iron, new Vector3(0, 1.4f, 1.6f));
        // The cylinder's length runs along Y, so a quarter turn about X lays it along the tank's
        // Z. Centred at 1.6 and 2.4 long, it starts at 0.4, inside the turret, and ends at 2.8,
        // well past the hull's front at 1.7.
        barrel.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(90f, 0, 0));
        var track = Primitives.Box(new Vector3(0.55f, 0.6f, 3.6f));
        Child(engine, tank.Transform, "Track L", track, tracks, new Vector3(-1.2f, 0.35f, 0));
        Child(engine, tank.Transform, "Track R", track, tracks, new Vector3(1.2f, 0.35f, 0));

        // See-through crystals, drawn after everything solid.
        var glass = new Material("glass") { color = new Vector4(0.55f, 0.85f, 1f, 0.45f), specular = 0.9f, shininess = 96f, emissionColor = new Vector4(0.05f, 0.12f, 0.16f, 1f) };
        var crystal = Primitives.Cone(0.5f, 1.6f, 6);
        for (var i = 0; i < 3; i++)
        {
            var p = new Vector3(2.2f + i * 0.9f, 0, 20.5f + (i % 2) * 0.8f);
            p.Y = DemoScene.GroundHeight(p.X, p.Z) + 0.8f;
            var c = Add(engine, scene, "Crystal", crystal, glass, p);
            c.castShadows = false;
            // The tilt is -8, 0 and 8 degrees for the three crystals, so the middle one stands
            // upright between two leaning opposite ways.
            c.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(8f * (i - 1), i * 40f, 0));
        }

        // An arch made by extruding an outline, and a low wall of stones.
        var arch = Extrusion.ByDepth(ArchOutline(), 0.8f, "arch");
        var archPos = new Vector3(6f, 0, 22f);
        // The outline's feet are at Y = 0, so lowering the arch by 0.1 sinks them into the ground
        // and hides gaps where it is uneven under the base.
        archPos.Y = DemoScene.GroundHeight(archPos.X, archPos.Z) - 0.1f;
        Add(engine, scene, "Arch", arch, materials.stone, archPos).Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 20f, 0));
        var brick = Primitives.Box(new Vector3(1.2f, 0.6f, 0.6f));
        for (var i = 0; i < 12; i++)
        {
            // Stones are 1.2 long and step 1.25 in X, which leaves a gap of 0.05; the row runs
            // from X = -14 to -0.25.
            var p = new Vector3(-14f + i * 1.25f, 0, 24f - i * 0.4f);
            p.Y = DemoScene.GroundHeight(p.X, p.Z) + 0.3f + (i % 3 == 0 ? 0.6f : 0f);
            Add(engine, scene, "Wall stone", brick, materials.stone, p);
        }

        // Trees in the distance, fading into the fog.
        var trunk = Primitives.Cylinder(0.18f, 1.6f, 8);
        var crown = Primitives.Cone(1.3f, 3.4f, 12);
        var leaves = new Material("leaves") { color = new Vector4(0.22f, 0.45f, 0.22f, 1f), specular = 0.05f };
        var bark = new Material("bark") { color = new Vector4(0.38f, 0.27f, 0.17f, 1f), specular = 0.02f };
        // The fixed seed repeats the same layout on every run. Each tree takes three draws, for
        // angle, distance and scale, and the crates draw only afterwards, so extraRenderers does
        // not move a tree. A draw added in the loop would shift everything after it.
        var rng = new Random(11);
        for (var i = 0; i < 60; i++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            var d = 22f + (float)rng.NextDouble() * 90f;
            var p = new Vector3(MathF.Sin(a) * d, 0, 30f + MathF.Cos(a) * d * 0.8f);
            // No trunk may stand in the overview camera's circle.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(DemoCameras.OverviewTarget.X, DemoCameras.OverviewTarget.Z)) < DemoCameras.OverviewRadius + 5f)
                p = new Vector3(p.X * 1.9f, 0, DemoCameras.OverviewTarget.Z + (p.Z - DemoCameras.OverviewTarget.Z) * 1.9f + 30f);
            // The height is read only now because the step above may have moved the tree to other
            // ground.
            p.Y = DemoScene.GroundHeight(p.X, p.Z);
            var sc = 0.8f + (float)rng.NextDouble() * 0.7f;
            Add(engine, scene, "Trunk", trunk, bark, p + new Vector3(0, 0.8f * sc, 0)).Transform.LocalScale = new Vector3(sc);
            // Scaling works about each mesh's centre, so the offsets are scaled as well. At scale
            // 1 the trunk spans 0 to 1.6 and the crown 1.4 to 4.8, and the overlap of 0.2 keeps
            // them joined at any scale.
            Add(engine, scene, "Crown", crown, leaves, p + new Vector3(0, (1.6f + 1.5f) * sc, 0)).Transform.LocalScale = new Vector3(sc);
        }

        // Each pass adds one renderer, and zero or a negative count adds none. Mesh and material
        // alternate on different periods, so the combinations repeat every six crates.
        for (var i = 0; i < extraRenderers; i++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            var d = 12f + (float)rng.NextDouble() * 60f;
            var p = new Vector3(MathF.Sin(a) * d, 0, 20f + MathF.Cos(a) * d);
            p.Y = DemoScene.GroundHeight(p.X, p.Z) + 0.5f;
            var r = Add(engine, scene, "Crate", i % 2 == 0 ? box : brick, i % 3 == 0 ? red : crate, p);
            r.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, i * 37f % 360f, 0));
        }
    }

    /// <summary>
    /// Traces the arch as one closed line: counterclockwise round the outside, then clockwise round
    /// the opening, so the opening is cut out of the solid. Keep the two directions opposite when
    /// editing points.
    /// </summary>
    private static Vector2[] ArchOutline()
    {
        var pts = new List<Vector2> { new(-2.2f, 0), new(2.2f, 0), new(2.2f, 3.2f) };
        for (var i = 0; i <= 12; i++)
        {
            // Half an ellipse from right to left on top of the legs; i = 6 gives the highest
            // point, (0, 4.3).
            var a = MathF.PI * i / 12;
            pts.Add(new Vector2(MathF.Cos(a) * 2.2f, 3.2f + MathF.Sin(a) * 1.1f));
        }
        pts.Add(new Vector2(-2.2f, 3.2f));
        pts.Add(new Vector2(-2.2f, 0));
        // The opening: walk back up the inside.
        pts.Add(new Vector2(-1.4f, 0));
        for (var i = 0; i <= 10; i++)
        {
            // The angle runs from pi down to 0, left to right. At i = 5 the opening peaks at (0,
            // 3.1), leaving 1.2 of stone above it, against 0.8 in each leg.
            var a = MathF.PI - MathF.PI * i / 10;
            pts.Add(new Vector2(MathF.Cos(a) * 1.4f, 2.2f + MathF.Sin(a) * 0.9f));
        }
        pts.Add(new Vector2(1.4f, 0));
        return pts.ToArray();
    }
}
