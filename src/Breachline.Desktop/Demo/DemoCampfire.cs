/*
 * Builds a hearth on the terrain, hangs three particle emitters and a point light from one root
 * object, and hands back the light with an action that makes the fire flare up. The emitters run
 * by themselves at steady rates, while a looping shake tween rewrites the light's intensity. The
 * returned action adds bursts to the same emitters and starts a fading flare. Shake and flare meet
 * in one captured variable, so the two tweens never overwrite each other's intensity.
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
/// The showcase's campfire: stones and logs with flames (additive), smoke (alpha), rising sparks and
/// a flickering light, all driven by particle systems and tweens.
/// </summary>
internal static class DemoCampfire
{
    /// <summary>
    /// Y is a placeholder: Build replaces it with the terrain height at this X and Z.
    /// </summary>
    private static readonly Vector3 FirePosition = new(-10f, 0f, 8f);

    /// <summary>Returns the fire's light and what stoking the fire does: a shower of sparks, a puff of smoke and a flare.</summary>
    public static (Light light, Action stoke) Build(Engine engine, Scene scene, Material stone)
    {
        var root = engine.CreateObject("Campfire", scene);
        var at = FirePosition with { Y = DemoScene.GroundHeight(FirePosition.X, FirePosition.Z) };
        root.Transform.LocalPosition = at;

        var pebble = Primitives.Sphere(0.2f, 12, 8);
        for (var i = 0; i < 9; i++)
        {
            // Nine stones sit 40° apart on a circle of radius 0.7, starting at +z. The yaw of i *
            // 40 below is this same angle in degrees, so each stone turns with its place on the
            // ring.
            var a = i * MathF.Tau / 9;
            var r = Child(engine, root.Transform, "Hearth stone", pebble, stone, new Vector3(MathF.Sin(a) * 0.7f, 0.05f, MathF.Cos(a) * 0.7f));
            // The depth cycles through 0.85, 1.05 and 1.25, so neighbouring stones that share one
            // mesh differ in size.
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
            // The position is the log's middle, found by going back half a length from the apex
            // along the tilted axis. At 28° a 0.95 log drops about 0.84, so its foot ends near
            // 0.01 above the root and about 0.45 out, inside the stones. Changing the lean, length
            // or apex alone lifts or buries the feet.
            var r = Child(engine, root.Transform, "Log", log, wood, apex - Vector3.Transform(Vector3.UnitY, lean) * (logLength * 0.5f));
            r.Transform.LocalRotation = lean;
        }
        // Squashed to 0.3 of its height, the 0.32 sphere becomes a low mound reaching about 0.12
        // above the root.
        Child(engine, root.Transform, "Embers", Primitives.Sphere(0.32f, 14, 8), charred, new Vector3(0, 0.02f, 0))
            .Transform.LocalScale = new Vector3(1f, 0.3f, 1f);

        var glow = engine.CreateObject("Fire light", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Vector4(1f, 0.55f, 0.22f, 1f);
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
        flames.colorOverLifetime = new ColorGradient(
            (0f, new Vector4(1f, 1f, 0.85f, 0.6f)), (0.35f, new Vector4(1f, 0.8f, 0.5f, 1f)), (1f, new Vector4(0.6f, 0.12f, 0.04f, 0f)));
        flames.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.25f);
        // Negative gravity pulls the flames upwards; the sparks below use a positive value and so
        // arc back down.
        flames.gravityModifier = -0.12f;
        // Steady emission keeps at most about 47 flames alive (55 a second for up to 0.85 s),
        // which leaves room for the 30 that each stoking adds.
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
        // Alpha starts at zero and peaks at 15% of the lifetime, so puffs fade in above the flames
        // instead of popping into view.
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
        // Sized for bursts: about 8 sparks live from the steady rate, so three quick stokings of
        // 90 still fit.
        sparks.maxParticles = 300;

        // A restless light: jittered about its base value forever, with any flare from stoking on top.
        var tweens = engine.Tweens();
        // Captured by both tweens: the flare writes it and the shake reads it on each update. The
        // shake's base is the constant 1.5, not the light's current intensity, so a flare can't
        // feed back into the base. At full flare the intensity jitters about 1.5 + 2.5 = 4.
        var flare = 0f;
        tweens.Shake(() => 1.5f, v => light.intensity = v + 2.5f * flare, 0.35f, 2f, vibrato: 12f, fadeOut: false)
            .SetEase(Ease.Linear).SetLoops(-1).SetLink(glow);
        // Range is set here directly because the shake leaves it alone; it goes from 13 at full
        // flare back to 8.
        Action<float> setFlare = v =>
        {
            flare = v;
            light.range = 8f + 5f * v;
        };
        Action stoke = () =>
        {
            sparks.Emit(90);
            smoke.Emit(6);
            flames.Emit(30);
            // The flare tween carries the light as its target, so stoking again ends the running
            // fade before a new one starts at 1. Without this, two fades would write the same
            // variable. The shake is given no target here, only a link to the glow object.
            tweens.KillTweensOf(light);
            tweens.Number(1f, 0f, 1.6f, setFlare).SetEase(Ease.OutQuad).SetTarget(light).SetLink(glow);
        };
        return (light, stoke);
    }
}
