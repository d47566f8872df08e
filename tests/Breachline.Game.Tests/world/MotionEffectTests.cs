/*
 * Checks small effects that move or turn things over time: a trembling object, a camera shake, an
 * interface element blended between two positions, and a spinner. The tests create the object with
 * its effect inside w.Do, step a BlastWorld, and compare the transform, camera or component with
 * values worked out from the settings. The world's first steps come before the measured part where
 * a start state matters.
 */
using System.Numerics;
using Breachline.Game.world;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.world;

public sealed class MotionEffectTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_shaking_object_trembles_about_its_parents_origin_and_not_at_all_with_no_multiplier(float multiplier)
    {
        var w = new BlastWorld();
        var shaker = w.Do(() =>
        {
            var parent = new GameObject("Parent");
            parent.Transform.Position = new Vector3(3f, 2f, 1f);
            var child = new GameObject("Shaker", parent.Transform);
            // Starts away from the parent's origin so that the effect has to bring it there; even
            // with a multiplier of 0 it must end up at zero, not stay at (5, 5, 5).
            child.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
            var s = child.AddComponent<ShakeEffect>();
            s.shakeMultiplier = multiplier;
            s.baseShakeStrength = 0.5f;
            return s;
        });
        var farthest = 0f;
        for (var i = 0; i < 120; i++)
        {
            w.Step();
            var local = shaker.Transform.LocalPosition;
            Assert.Equal(0f, local.Z);
            farthest = MathF.Max(farthest, local.Length());
        }
        // A strength of 0.5 on x and on y puts the farthest corner at 0.5 times the square root of
        // 2, about 0.707. The lower limit shows that it moved at all.
        if (multiplier == 0f) Assert.Equal(0f, farthest);
        else Assert.InRange(farthest, 0.05f, 0.5f * MathF.Sqrt(2f) + 1e-3f);
    }

    [Fact]
    public void A_camera_shake_lasts_its_intensity_in_seconds_with_the_given_gains_and_a_fresh_one_stops_quietly()
    {
        var w = new BlastWorld();
        var profile = w.Asset<NoiseProfile>("assets/world/blastShake");
        Assert.NotEmpty(profile.position);
        Assert.Equal(8f, profile.position[0].frequency);
        var (camera, shake) = w.Do(() =>
        {
            var go = new GameObject("Camera");
            var vc = go.AddComponent<VirtualCamera>();
            var s = go.AddComponent<CameraShakeEffect>();
            s.virtualCamera = vc;
            s.noiseSettings = profile;
            // The three settings do not act as their names suggest: intensity is how long the
            // shake lasts in seconds, amplitude becomes the camera's amplitude gain and duration
            // its frequency gain.
            s.intensity = 0.5f;
            s.amplitude = 2f;
            s.duration = 3f;
            return (vc, s);
        });
        w.Step(2);
        // Until ReleaseShake is called the camera must carry no noise, even though a profile is
        // set.
        Assert.False(shake.IsShaking);
        Assert.Null(camera.noise);
        w.Do(shake.ReleaseShake);
        Assert.Same(profile, camera.noise);
        Assert.Equal(2f, camera.amplitudeGain);
        Assert.Equal(3f, camera.frequencyGain);
        // Stops just short of the 0.5 s set as intensity; the next 0.1 s passes it, and the noise
        // must then be taken off the camera.
        w.StepSeconds(0.45f);
        Assert.True(shake.IsShaking);
        w.StepSeconds(0.1f);
        Assert.False(shake.IsShaking);
        Assert.Null(camera.noise);
    }

    /// <summary>
    /// The value is clamped to 0 to 1 and stored back, so 1.7 becomes 1 and gives the start
    /// position. In between it blends from the end: at 0.5, x is -4 + 0.5 * 14 = 3 and y is 6 + 0.5
    /// * 14 = 13. The z values have no part in it.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f, 10f, 20f)]
    [InlineData(0f, 0f, -4f, 6f)]
    [InlineData(0.5f, 0.5f, 3f, 13f)]
    public void A_blended_element_sits_at_its_end_at_zero_and_its_start_at_one(float lerp, float stored, float x, float y)
    {
        var w = new BlastWorld();
        var (rect, blend) = w.Do(() =>
        {
            var go = new GameObject("Element");
            var r = go.AddComponent<RectTransform>();
            var p = go.AddComponent<PositionLerp>();
            p.startPosition = new Vector3(10f, 20f, 99f);
            p.endPosition = new Vector3(-4f, 6f, -99f);
            return (r, p);
        });
        w.Step();
        blend.lerpValue = lerp;
        w.Step();
        Assert.Equal(stored, blend.lerpValue);
        Assert.Equal(new Vector2(x, y), rect.anchoredPosition);
    }

    [Fact]
    public void A_spinner_turns_a_quarter_turn_per_second_of_game_time()
    {
        var w = new BlastWorld();
        var spinner = w.Do(() =>
        {
            var r = new GameObject("Spinner").AddComponent<RotateOverTime>();
            r.axis = Vector3.UnitY;
            r.RotationSpeed = 90f;
            return r;
        });
        w.Step();
        var start = spinner.Transform.Rotation;
        w.StepSeconds(1f);
        // The turn since the start, freed of whatever rotation the spinner had by then. Its W is
        // the cosine of half the angle: about 0.707 gives 45 degrees, doubled to 90. Abs is there
        // because a quaternion and its negative are the same rotation, and Clamp keeps rounding
        // from pushing Acos out of its range.
        var turned = Quaternion.Inverse(start) * spinner.Transform.Rotation;
        var degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(90f, degrees, 0);
    }
}
