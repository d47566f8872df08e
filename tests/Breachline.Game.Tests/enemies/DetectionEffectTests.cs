/*
 * Checks the marker that shows an enemy noticing the player: its fill, colours, sounds and its
 * reaction to death. Marker builds a scene with a sound manager and a marker made from the real
 * template, bound to a health variable the test holds. Each test then triggers Show, ShowHearAlarm
 * or Hide with the engine current, steps the scene and samples the marker at chosen moments. The
 * step lengths add up, so changing one shifts the later samples in the same test.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Objects;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class DetectionEffectTests
{
    private static (EnemyScene s, DetectionEffect marker, SoundManager sounds, SharedVariable<int> health) Marker()
    {
        var s = new EnemyScene();
        var health = new SharedVariable<int> { initialValue = 3 };
        SoundManager sounds;
        DetectionEffect marker;
        using (s.Engine.MakeCurrent())
        {
            sounds = new SoundManager(new SharedVariable<bool> { initialValue = true }, new SharedVariable<bool> { initialValue = true });
            var go = s.Engine.Instantiate(s.World.Catalog.GetTemplate("templates/enemies/DetectionMarker"), new Vector3(0f, 3f, 20f), Quaternion.Identity);
            marker = go.GetComponent<DetectionEffect>()!;
            // Health is bound to a variable the test keeps, so a test can kill the marker's owner
            // by writing 0 without any enemy in the scene.
            marker.health = new SharedReference<int>(health);
        }
        s.Step1(2);
        // The ring starts partly filled so that a later reading of 0 proves Show emptied it; a
        // test that needs an empty ring must clear it itself.
        marker.detectionImage!.fillAmount = 0.7f;
        return (s, marker, sounds, health);
    }

    private static bool Playing(SoundManager m, string key)
    {
        // Being listed as active is not enough: the entry must also have a source that is playing
        // at this moment.
        foreach (var sound in m.ActiveSounds)
            if (sound.key == key && sound.source is { isPlaying: true }) return true;
        return false;
    }

    [Fact]
    public void Show_empties_waits_warns_fills_then_turns_to_the_alarm_colour_with_the_siren()
    {
        var (s, marker, sounds, _) = Marker();
        var scale = marker.backgroundImage!.Transform.LocalScale;
        using (s.Engine.MakeCurrent()) marker.Show(2f);
        // Samples fall at about 0.12 s (emptied, still hidden), 0.52 s (shown in the warning
        // colour), 1.57 s (part filled) and 2.62 s (full, in the alarm colour). The few extra
        // frames before each sound check give the sound time to start.
        s.StepSeconds(0.12f);
        Assert.Equal(0f, marker.Fill, 3);
        Assert.False(marker.IsShown);
        s.StepSeconds(0.4f);
        Assert.True(marker.IsShown);
        Assert.Equal(marker.warningColor, marker.detectionImage!.color);
        s.Step1(3);
        Assert.True(Playing(sounds, "tension"));
        s.StepSeconds(1f);
        Assert.InRange(marker.Fill, 0.3f, 0.7f);
        s.StepSeconds(1.05f);
        Assert.Equal(1f, marker.Fill, 3);
        Assert.Equal(marker.alarmColor, marker.detectionImage.color);
        s.Step1(3);
        Assert.True(Playing(sounds, "alarm"));
        // The alarm animates the background's scale. The check 3.1 s later shows that the scale
        // returns exactly to its first value and that the tension sound has ended by then.
        Assert.NotEqual(scale, marker.backgroundImage.Transform.LocalScale);
        s.StepSeconds(3.1f);
        Assert.Equal(scale, marker.backgroundImage.Transform.LocalScale);
        Assert.False(Playing(sounds, "tension"));
    }

    [Fact]
    public void Hide_during_a_show_does_not_stop_the_show()
    {
        var (s, marker, _, _) = Marker();
        using (s.Engine.MakeCurrent()) marker.Show(1f);
        s.StepSeconds(0.8f);
        // Hide arrives 0.8 s into the show; a second later the ring must still have filled and
        // turned to the alarm colour.
        using (s.Engine.MakeCurrent()) marker.Hide(0.2f);
        s.StepSeconds(1f);
        Assert.Equal(1f, marker.Fill, 3);
        Assert.Equal(marker.alarmColor, marker.detectionImage!.color);
    }

    [Fact]
    public void Hearing_the_alarm_fills_the_ring_in_half_a_second_in_its_own_colour()
    {
        var (s, marker, sounds, _) = Marker();
        marker.detectionImage!.fillAmount = 0f;
        using (s.Engine.MakeCurrent()) marker.ShowHearAlarm();
        Assert.True(marker.IsShown);
        Assert.Equal(marker.hearColor, marker.detectionImage.color);
        // Half of the half-second fill has passed here, so about 0.5 is expected; the range leaves
        // room for frame rounding.
        s.StepSeconds(0.25f);
        Assert.InRange(marker.Fill, 0.3f, 0.7f);
        s.StepSeconds(0.3f);
        Assert.Equal(1f, marker.Fill, 3);
        Assert.True(Playing(sounds, "tension"));
    }

    [Fact]
    public void Death_mid_fill_hides_the_marker_stops_its_fill_and_the_tension()
    {
        var (s, marker, sounds, health) = Marker();
        using (s.Engine.MakeCurrent()) marker.Show(2f);
        s.StepSeconds(1.2f);
        Assert.True(Playing(sounds, "tension"));
        health.Value = 0;
        // Read straight after the death and compared exactly after 2 s. By then, 3.2 s from the
        // start, an undisturbed show would have filled the ring and begun the alarm sound, so a
        // fill that kept running would be caught.
        var fill = marker.Fill;
        s.StepSeconds(2f);
        Assert.False(marker.IsShown);
        Assert.Equal(fill, marker.Fill);
        Assert.False(Playing(sounds, "tension"));
        Assert.False(Playing(sounds, "alarm"));
    }
}
