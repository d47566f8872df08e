using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Content;
using Breachline.Platform.Motion;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Platform.Tests.Content;

/// <summary>The repository's sample scene, loaded through the scene manager and played for a moment.</summary>
public class SampleSceneTests
{
    private static (TestEngine t, AssetRegistry assets) LoadSample()
    {
        var catalog = ContentCatalog.Load(ContentFixture.RepoSample(), ContentFixture.Types());
        var t = new TestEngine();
        var assets = catalog.AttachTo(t.Engine);
        var op = t.Engine.Scenes.LoadSceneAsync("sample");
        for (var i = 0; i < 10 && !op.IsDone; i++) t.Step();
        Assert.True(op.Succeeded, op.Error);
        return (t, assets);
    }

    private static GameObject Find(TestEngine t, string path)
    {
        var parts = path.Split('/', 2);
        var root = t.Engine.Scenes.ActiveScene.RootObjects.Single(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.GameObject ?? throw new Xunit.Sdk.XunitException("no " + path);
    }

    [Fact]
    public void The_file_comes_back_as_objects_with_every_field_it_names()
    {
        var (t, assets) = LoadSample();
        var scene = t.Engine.Scenes.ActiveScene;
        Assert.Equal("sample", scene.Name);
        // The first frame ran in the frame the load finished, so each pad has spawned its first crate.
        Assert.Equal(["North Pad", "South Pad", "Start Relay", "Ground", "Sun", "Main Camera", "Overview", "Overview Look", "Supply Crate", "Supply Crate"],
            scene.RootObjects.Select(r => r.Name));

        // Settings: a hex colour with alpha, an RGB array, a default left alone, an optional vector.
        Assert.Equal(new Vector4(0x59 / 255f, 0x61 / 255f, 0x73 / 255f, 0x80 / 255f), scene.Settings.ambientColor);
        Assert.Equal(new Vector4(0.3f, 0.5f, 0.85f, 1f), scene.Settings.skyTopColor);
        Assert.Equal(new Vector4(0.75f, 0.8f, 0.88f, 1f), scene.Settings.fogColor);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), scene.Settings.gravity);
        Assert.Equal(40f, scene.Settings.fogStart);

        // Instance roots take the scene's name and transform; the template's children come along.
        var south = Find(t, "South Pad");
        Assert.Equal(new Vector3(0, 0, -10), south.Transform.LocalPosition);
        Assert.Equal(180f, south.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(0, 1.2f, 0), Find(t, "South Pad/Beacon/Dish").Transform.LocalPosition);
        Assert.Equal(90f, Find(t, "South Pad/Beacon/Dish/Antenna").Transform.LocalEulerAngles.Z, 3);

        var dish = Find(t, "South Pad/Beacon/Dish").GetComponent<Spinner>()!;
        Assert.True(dish.degreesPerSecond.IsShared);
        Assert.Same(assets.Get("assets/tuning/dishSpeed"), dish.degreesPerSecond.source);
        Assert.Equal(45f, dish.Speed);
        Assert.Equal(RotationSpace.Local, dish.space);
        Assert.Equal(Vector3.UnitY, dish.axis);
        Assert.Equal(1, dish.onRevolution.Count);

        var antenna = Find(t, "South Pad/Beacon/Dish/Antenna").GetComponent<Spinner>()!;
        Assert.Same(dish, antenna.gearedTo);
        Assert.Equal(-90f, antenna.Speed);
        Assert.Equal(Vector3.UnitX, antenna.axis);

        var spawner = south.GetComponent<Spawner>()!;
        Assert.Same(t.Engine.Scenes.ActiveScene.RootObjects[1].Transform.Find("Mouth"), spawner.at);
        Assert.Equal("templates/crate", spawner.template!.Name);
        Assert.Equal([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)], spawner.points.Select(p => p.offset));
        Assert.Equal(new Vector3(0, 45, 0), spawner.points[1].rotation);
        Assert.Equal(2, spawner.count);
        Assert.Equal("Supply Crate", spawner.spawnedName);
        Assert.True(spawner.spawned!.IsInstanceCopy);
    }

    [Fact]
    public void Overrides_bindings_and_spawns_play_out()
    {
        var (t, assets) = LoadSample();
        var north = Find(t, "North Pad");
        var northDish = Find(t, "North Pad/Beacon/Dish").GetComponent<Spinner>()!;
        // The scene's override reaches through the pad into the nested radar instance.
        Assert.False(northDish.degreesPerSecond.IsShared);
        Assert.Equal(120f, northDish.Speed);
        // The relay's first-frame binding switched the south lamp on; the north lamp waits for a full turn.
        Assert.True(Find(t, "South Pad/Beacon/Lamp").ActiveSelf);
        Assert.False(Find(t, "North Pad/Beacon/Lamp").ActiveSelf);
        Assert.Equal(2, t.Engine.Scenes.ActiveScene.RootObjects.Count(r => r.Name == "Supply Crate" && r.CompareTag("Pickup")));

        t.StepSeconds(0.3f);
        Assert.Equal(120f, northDish.Speed);
        // The delayed binding stops the north dish through its component method.
        t.StepSeconds(0.3f);
        Assert.Equal(0f, northDish.Speed);

        var crates = t.Engine.Scenes.ActiveScene.RootObjects.Where(r => r.Name == "Supply Crate").ToList();
        Assert.Equal(4, crates.Count);
        Assert.All(crates, c => Assert.Equal(4, c.Layer));
        Assert.All(crates, c => Assert.Same(assets.Get("assets/curves/float"), c.GetComponent<Bobber>()!.shape));

        // North pad counts into the shared counter (its override), south into its own copy.
        Assert.Equal(2, assets.Get<ValueAsset<int>>("assets/counters/allSpawns").value);
        var southCount = Find(t, "South Pad").GetComponent<Spawner>()!.spawned!;
        Assert.Equal(2, southCount.value);
        Assert.Equal(0, assets.Get<ValueAsset<int>>("assets/counters/padSpawns").value);
        Assert.Same(assets.Get("assets/counters/allSpawns"), north.GetComponent<Spawner>()!.spawned);

        // A dish at 45°/s completes a turn in 8 s and its binding lights the lamp.
        t.StepSeconds(8.1f);
        Assert.Equal(1, Find(t, "South Pad/Beacon/Dish").GetComponent<Spinner>()!.Revolutions);
        Assert.Equal(0, t.Engine.ExceptionCount);
    }

    // Opened on its own, the sample must show what it holds: every model lies wholly inside the
    // view of the rig's camera, in a wide window and a tall one, under a sun that shines down.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    public void Opened_on_its_own_the_sample_frames_every_model_under_a_sun(int width, int height)
    {
        var (t, _) = LoadSample();
        t.Engine.Screen.Width = width;
        t.Engine.Screen.Height = height;
        t.StepSeconds(1f);

        var camera = Camera.Main(t.Engine);
        Assert.NotNull(camera);
        Assert.Same(Find(t, "Overview").GetComponent<VirtualCamera>(), camera!.GetComponent<CameraBrain>()!.ActiveVirtualCamera);
        var models = RenderRegistry.Of(t.Engine).Renderers.Where(r => r.GameObject.Name != "Ground").ToList();
        Assert.True(models.Count >= 10, $"only {models.Count} models are drawn");
        foreach (var r in models)
        {
            var b = r.mesh!.bounds;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = camera.WorldToScreenPoint(r.Transform.TransformPoint(local));
                var inView = p.Z > 0f && p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height;
                Assert.True(inView, $"{r.GameObject.Name} reaches out of the {width}x{height} view at {p}");
            }
        }
        var sun = RenderRegistry.Of(t.Engine).Lights.FirstOrDefault(l => l.type == LightType.Directional);
        Assert.NotNull(sun);
        Assert.True(sun!.Direction.Y < -0.5f, $"the sun shines along {sun.Direction}");
    }

    [Fact]
    public void Validating_the_repository_sample_finds_no_problem()
    {
        Assert.True(ContentCatalog.TryLoad(ContentFixture.RepoSample(), ContentFixture.Types(), out var catalog, out var problems),
            string.Join(Environment.NewLine, problems));
        Assert.Contains("sample", catalog!.SceneNames);
    }
}
