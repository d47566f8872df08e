/*
 * Sets the scene's sky, fog and ambient colours, lays a grass height field and adds the sun, whose
 * light it returns for later adjustment. The ground mesh takes its heights from
 * DemoScene.GroundHeight, the function the campfire and cameras also use to place themselves, so
 * they stay in step with the terrain.
 */
using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using static Breachline.Desktop.Demo.DemoObjects;

namespace Breachline.Desktop.Demo;

/// <summary>The showcase's land and sky: rolling grass under a fogged sky, lit by a sun that casts shadows.</summary>
internal static class DemoLandscape
{
    /// <summary>Returns the sun, which the panel's slider raises and lowers.</summary>
    public static Light Build(Engine engine, Scene scene)
    {
        var s = scene.Settings;
        s.skyTopColor = new Vector4(0.26f, 0.47f, 0.82f, 1f);
        s.skyHorizonColor = new Vector4(0.80f, 0.86f, 0.93f, 1f);
        // Kept close to the horizon colour, so distant ground fades into the sky without a visible
        // edge.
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
        var ground = Add(engine, scene, "Ground", Primitives.HeightField(360, 360, 60, 60, DemoScene.GroundHeight), grass, Vector3.Zero);
        ground.castShadows = false;

        var sun = engine.CreateObject("Sun", scene);
        // DemoPanel.SetSun replaces this rotation, colour and intensity when the panel is built,
        // keeping the 62° heading; at its starting height of 40° the intensity becomes about 0.88.
        sun.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(40f, 62f, 0f));
        var sunLight = sun.AddComponent<Light>();
        sunLight.color = new Vector4(1f, 0.95f, 0.86f, 1f);
        sunLight.intensity = 0.9f;
        return sunLight;
    }
}
