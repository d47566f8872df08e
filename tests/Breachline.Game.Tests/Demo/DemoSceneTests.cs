/*
 * Builds the demo scene in an engine of its own for each test and checks its cameras, soldier,
 * particles, lights and widgets. Time moves only when a test calls Step, directly or through Run
 * and Travel, so results follow simulated time and not the speed of the machine. Input comes from
 * a scripted source that a test sets between steps. Find looks components up by object name, so
 * renaming an object in the scene breaks the tests that use it.
 */
using System.Numerics;
using Breachline.Desktop.Demo;
using Breachline.Platform.Animation;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.Demo;

/// <summary>The showcase scene run headless: each moving part does what the panel and the views claim.</summary>
public sealed class DemoSceneTests : IDisposable
{
    /// <summary>
    /// Run, Travel and the loop limits count 60 steps to the second, so they must change along with
    /// this value.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly Engine _engine = new();
    private readonly ScriptedInput _input = new();
    private readonly Scene _scene;

    public DemoSceneTests()
    {
        _engine.InputSource = _input;
        _scene = _engine.Scenes.CreateScene("demo");
        DemoScene.Build(_engine, _scene, 0);
    }

    public void Dispose() => _engine.Shutdown();

    [Fact]
    public void Views_take_turns_and_the_brain_blends_into_each()
    {
        var brain = Find<CameraBrain>("Main Camera");
        // Six steps, so that the brain has chosen a camera before the first one is recorded.
        Run(0.1f);
        var first = brain.ActiveVirtualCamera;
        Assert.NotNull(first);
        var seen = new HashSet<VirtualCamera> { first };
        var blends = 0;
        var previous = first;
        // Round the whole cycle and back to the first view.
        for (var i = 0; i < 40 * 60 && blends < 3; i++)
        {
            // The active camera is compared after each single step, so a switch is caught on the
            // very step it happens, while the blend has hardly begun.
            _engine.Step(Dt);
            var active = brain.ActiveVirtualCamera!;
            if (ReferenceEquals(active, previous)) continue;
            // On the switch the view sits between the two cameras, not on either.
            Assert.True(brain.IsBlending, $"switch to {active.GameObject.Name} was a cut");
            var at = brain.Transform.Position;
            Assert.True(Vector3.Distance(at, active.Pose.Position) > 0.5f, $"{active.GameObject.Name}: already there at the start of the blend");
            blends++;
            seen.Add(active);
            previous = active;
        }
        // Three switches, three different cameras and the first one active again can only be a
        // full round: A, B, C, A. The loop's limit of 40 simulated seconds ends the test if the
        // views stop changing.
        Assert.Equal(3, blends);
        Assert.Equal(3, seen.Count);
        Assert.Same(first, brain.ActiveVirtualCamera);
        // And once a blend is over the view is the camera's own.
        Run(3f);
        Assert.False(brain.IsBlending);
        Assert.True(Vector3.Distance(brain.Transform.Position, brain.ActiveVirtualCamera!.Pose.Position) < 1e-3f);
    }

    [Fact]
    public void Soldier_walks_its_loop_on_the_ground_and_covers_ground_faster_when_it_runs()
    {
        var soldier = Find<Animator>("Soldier");
        var leg = soldier.Transform.Find(HumanoidRig.LegLeft)!;
        Run(1f);
        var walk = Travel(soldier.Transform, 1f, out var legSwing);
        Assert.True(legSwing > 10f, $"legs swing only {legSwing:F1}° while walking");
        // The blend value is near 2 while walking and near 4 while running.
        Assert.InRange(soldier.GetFloat(HumanoidClips.MoveBlend), 1.9f, 2.1f);
        // Into the run: the animator's blend and the pace rise together, so the feet keep their grip.
        Run(7.5f);
        // Scene time is now 9.5 seconds: 1 to settle, 1 measured by Travel, then 7.5. Changing the
        // demo's walk and run timing can move this sample out of the run.
        Assert.InRange(soldier.GetFloat(HumanoidClips.MoveBlend), 3.9f, 4.1f);
        var run = Travel(soldier.Transform, 1f, out _);
        // Both distances cover one second, so their ratio is the ratio of the two speeds.
        Assert.InRange(run / walk, 2f, 3f);
        var p = soldier.Transform.Position;
        Assert.Equal(DemoScene.GroundHeight(p.X, p.Z), p.Y, 3);
        Assert.NotEqual(Quaternion.Identity, leg.LocalRotation);
    }

    [Fact]
    public void Charge_bar_fills_then_the_soldier_fires_a_burst_that_empties_it()
    {
        var bar = Find<Scrollbar>("Charge bar");
        var muzzle = Find<ParticleSystem>("Muzzle flash");
        var animator = Find<Animator>("Soldier");
        var upper = animator.GetLayerIndex(HumanoidClips.UpperBodyLayer);
        float peak = 0f, afterPeak = 1f;
        var flashes = 0;
        var fired = false;
        for (var i = 0; i < 6 * 60; i++)
        {
            _engine.Step(Dt);
            // The lowest size is tracked only once the bar has been full, so the empty bar at the
            // start does not count as emptied. Sizes 0, 0.5, 1, 0.4, 0 give a peak of 1 and an
            // afterPeak of 0.
            if (peak < 0.999f) peak = Math.Max(peak, bar.size);
            else afterPeak = Math.Min(afterPeak, bar.size);
            if (muzzle.ParticleCount > 0) flashes++;
            // Latches, since the fire pose may be over long before the loop ends.
            fired |= animator.GetCurrentStateName(upper) == "Fire";
        }
        Assert.True(peak >= 0.999f, $"the bar only reached {peak:F2}");
        Assert.True(afterPeak <= 0.001f, $"after the burst the bar still holds {afterPeak:F2}");
        Assert.True(flashes > 0, "no muzzle flash");
        Assert.True(fired, "the upper body never played the fire pose");
    }

    [Fact]
    public void Clicking_the_button_showers_sparks_and_flares_the_fire_light()
    {
        var button = Find<Button>("Stoke button");
        var sparks = Find<ParticleSystem>("Sparks");
        var light = Find<Light>("Fire light");
        Run(1f);
        // Sparks may already be in the air, so the click is judged by the increase over this
        // count.
        var before = sparks.ParticleCount;
        var steady = light.intensity;
        // A real click through the UI: down and up over the button's centre.
        _input.MousePosition = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        // One step runs with the button down before it is released, so the UI sees the press and
        // the release in separate frames.
        _input.Hold(MouseButton.Left);
        _engine.Step(Dt);
        _input.Release(MouseButton.Left);
        // A tenth of a second on, as a person would see it.
        Run(0.1f);
        Assert.True(sparks.ParticleCount >= before + 60, $"sparks {before} → {sparks.ParticleCount}");
        Assert.True(light.intensity > steady + 1.5f, $"light {steady:F2} → {light.intensity:F2}");
        // The flare dies down again.
        Run(2f);
        Assert.InRange(light.intensity, 1f, 2f);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(70f)]
    public void Sun_slider_sets_the_sun_height_and_the_caption(float height)
    {
        var slider = Find<Slider>("Sun slider");
        var sun = Find<Light>("Sun");
        var caption = Find<Text>("Sun caption");
        // No step follows: the sun and the caption must be updated by the time this assignment
        // returns.
        slider.value = height;
        Assert.Equal(height, EulerAngles.FromQuaternion(sun.Transform.Rotation).X, 2);
        Assert.Contains($"{height:0}°", caption.text);
        // A low sun is warm: far more red than blue in its light; a high one nearly white.
        var warmth = sun.color.X - sun.color.Z;
        // The 12° row takes the first branch and the 70° row the second.
        if (height < 20f) Assert.True(warmth > 0.4f, $"low sun colour {sun.color}");
        else Assert.True(warmth < 0.2f, $"high sun colour {sun.color}");
    }

    private void Run(float seconds)
    {
        // Part steps are dropped: 0.1 seconds gives 6 steps and 7.5 gives 450.
        for (var i = 0; i < (int)(seconds * 60f); i++) _engine.Step(Dt);
    }

    /// <summary>Metres covered along the ground in <paramref name="seconds"/>, and the widest left-leg swing seen meanwhile.</summary>
    private float Travel(Transform soldier, float seconds, out float legSwing)
    {
        var leg = soldier.Find(HumanoidRig.LegLeft)!;
        var last = soldier.Position;
        var distance = 0f;
        legSwing = 0f;
        for (var i = 0; i < (int)(seconds * 60f); i++)
        {
            _engine.Step(Dt);
            var p = soldier.Position;
            // Summed step by step with height left out, so a curved path counts in full and slopes
            // add nothing.
            distance += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(last.X, last.Z));
            last = p;
            // W is the cosine of half the rotation angle, so 0.966 gives about 30°. The absolute
            // value treats a quaternion and its negative as the same rotation, and the clamp keeps
            // rounding above 1 from making Acos return NaN. The angle is measured from the
            // unrotated pose, not between the two ends of the swing.
            var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(leg.LocalRotation.W), 0f, 1f)) * 180f / MathF.PI;
            legSwing = MathF.Max(legSwing, angle);
        }
        return distance;
    }

    private T Find<T>(string name) where T : Component
    {
        var list = new List<T>();
        foreach (var root in _scene.RootObjects) root.GetComponentsInChildren(list, includeInactive: false);
        foreach (var c in list)
            if (c.GameObject.Name == name) return c;
        // Throwing with the type and name makes a renamed or inactive object fail clearly here
        // instead of as a null reference later.
        throw new InvalidOperationException($"no {typeof(T).Name} on an object named '{name}' in the demo");
    }
}
