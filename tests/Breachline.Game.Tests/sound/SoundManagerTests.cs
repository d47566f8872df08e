/*
 * Tests the sound manager's rules for starting, limiting, fading, cancelling and reusing sounds. A
 * play is a request: the item loads over later steps, and only then does a sound appear among the
 * active ones. Most tests therefore make their calls inside Do, let the fixture settle, and then
 * read the active sounds. Calls made in one Do block have no step between them, which is how the
 * tests reach plays that are still loading. Time moves only by stepping, so fades and clip ends
 * fall on predictable frames.
 */
using Breachline.Game.sound;
using Breachline.Platform.Objects;

namespace Breachline.Game.Tests.sound;

public class SoundManagerTests
{
    /// <summary>Hands out the given draws in order.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        /// <summary>
        /// Index of the next draw, and so also the number of draws taken. Running past the script
        /// throws, which exposes a chooser that draws too often.
        /// </summary>
        private int _next;
        public int Used => _next;
        public override int Next(int maxValue) => draws[_next++];
    }

    [Theory]
    [InlineData(-1, new[] { 1 }, 1, 1)]                // nothing played before: one draw, kept
    [InlineData(1, new[] { 2 }, 2, 1)]                 // differs at once
    [InlineData(1, new[] { 1, 1, 0 }, 0, 3)]           // drawn again while it repeats
    [InlineData(1, new[] { 1, 1, 1, 1, 1, 2 }, 1, 5)]  // the fifth draw is taken whatever it is
    public void A_variant_is_redrawn_while_it_repeats_the_last_one_at_most_five_draws(int last, int[] draws, int chosen, int used)
    {
        // With last 1 and draws 1, 1, 0, the two repeats are thrown away and 0 is returned after
        // three draws. In the last case five 1s use up the limit, so 1 is returned and the 2
        // behind them is never read.
        var random = new ScriptedRandom(draws);
        Assert.Equal(chosen, SoundManager.ChooseVariantIndex(3, last, random));
        Assert.Equal(used, random.Used);
    }

    [Fact]
    public void Plays_of_a_three_variant_item_change_variant_and_a_one_variant_item_always_plays_its_own()
    {
        // The seed is part of the test: a repeat remains possible when the draws run out, so
        // another seed, or a change in how many random numbers the engine uses, could make the
        // neighbour check fail.
        var f = new SoundFixture(seed: 5);
        var names = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            f.Do(() => SoundManager.PlaySoundEffect("trio", 0f, null, s => names.Add(s.Name)));
            // Settling between plays lets each variant be chosen before the next request, so the
            // names are recorded in playing order.
            f.Settle();
        }
        Assert.Equal(12, names.Count);
        Assert.True(names.Distinct().Count() > 1, string.Join(" ", names));
        // With three variants and five draws a repeat has odds of 1 in 81; this seed gives none.
        for (var i = 1; i < names.Count; i++) Assert.NotEqual(names[i - 1], names[i]);

        var single = new List<string>();
        // These four requests overlap while loading. With one variant each redraw gives the same
        // index, so the draw limit is what lets the choice end.
        for (var i = 0; i < 4; i++) f.Do(() => SoundManager.PlaySoundEffect("beep", 0f, null, s => single.Add(s.Name)));
        f.Settle();
        Assert.Equal(["Beep", "Beep", "Beep", "Beep"], single);
    }

    [Fact]
    public void Music_plays_once_at_a_time_counting_plays_still_loading()
    {
        var f = new SoundFixture();
        // The second call arrives before the first has loaded, so looking at active sounds alone
        // would let both through. The later call covers the other case, music that is already
        // sounding.
        f.Do(() => { SoundManager.PlayMusic("music"); SoundManager.PlayMusic("music"); });
        f.Settle();
        Assert.Equal(1, f.Playing("music"));
        f.Do(() => SoundManager.PlayMusic("music"));
        f.Settle();
        Assert.Equal(1, f.Playing("music"));
        var sound = f.Manager.ActiveSounds[0];
        Assert.Same(sound.Transform.Parent, f.Manager.SoundParent.Transform);
        Assert.True(sound.source!.isPlaying);
        Assert.Equal(0.5f, sound.source.clip!.length, 3);
    }

    [Fact]
    public void Effects_overlap_and_a_finished_sound_reports_once_and_is_reused_by_the_next_play()
    {
        var f = new SoundFixture();
        var finished = 0;
        SoundController? created = null;
        f.Do(() =>
        {
            // Only the first play gets the finish callback, so the count must be 1 even though two
            // sounds end.
            SoundManager.PlaySoundEffect("blip", 0f, _ => finished++, s => created = s);
            SoundManager.PlaySoundEffect("blip");
        });
        f.Settle();
        Assert.Equal(2, f.Playing("blip"));
        // Eighteen frames, well past the end of the 0.1 s clip.
        f.StepSeconds(0.3f);
        Assert.Equal(0, f.Playing("blip"));
        Assert.Equal(1, finished);
        Assert.False(created!.GameObject.ActiveSelf);

        // The next play of the variant takes a put-away sound instead of building one; its old callback is gone.
        SoundController? again = null;
        // Counted after both sounds have ended but are still children of the parent. The same
        // number after the next play proves that no new object was built.
        var built = f.Manager.SoundParent.Transform.Children.Count;
        f.Do(() => SoundManager.PlaySoundEffect("blip", 0f, null, s => again = s));
        f.Settle();
        Assert.NotNull(again);
        Assert.False(again!.IsDestroyed);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.True(again.source!.isPlaying);
        Assert.Equal(built, f.Manager.SoundParent.Transform.Children.Count);
        // The reused sound ends here without a callback of its own; a count of 2 would mean the
        // earlier play's callback had been kept.
        f.StepSeconds(0.3f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Stop_fades_over_the_volume_divided_by_the_speed_in_game_time_and_holds_while_paused()
    {
        var f = new SoundFixture();
        f.Do(() => SoundManager.PlaySoundEffect("beep"));
        f.Settle();
        var sound = f.Manager.ActiveSounds[0];
        // Kept for the end of the test, since the fade lowers the volume on the same source that
        // is later reused.
        var startVolume = sound.source!.volume;
        f.Do(() => SoundManager.StopSound("beep"));
        // The fade falls by 1 a second, so 0.8 takes 0.8 s, or 48 frames. These 24 frames leave
        // 0.4.
        f.StepSeconds(0.4f);
        Assert.Equal(0.4f, sound.source!.volume, 2);

        // Steps go on at a time scale of zero, but game time doesn't, so a fade running on real
        // frame time would finish during this second.
        f.Engine.Time.timeScale = 0f;
        f.StepSeconds(1f);
        Assert.Equal(0.4f, sound.source.volume, 2);
        Assert.Equal(1, f.Playing("beep"));

        f.Engine.Time.timeScale = 1f;
        // 0.38 s rounds to 23 frames, making 47 of the 48, so the sound is still just active. The
        // next 0.05 s adds three frames and takes it past the end.
        f.StepSeconds(0.38f);
        Assert.Equal(1, f.Playing("beep"));
        f.StepSeconds(0.05f);
        Assert.Equal(0, f.Playing("beep"));
        Assert.False(sound.GameObject.ActiveSelf);

        // Played again, the faded-out sound starts at its own volume and holds it.
        f.Do(() => SoundManager.PlaySoundEffect("beep"));
        f.Settle();
        // It must be the same object, or the volume check after it would say nothing about
        // resetting a faded sound.
        Assert.Same(sound, f.Manager.ActiveSounds[0]);
        f.StepSeconds(0.2f);
        Assert.Equal(startVolume, sound.source.volume, 3);
    }

    [Fact]
    public void SetVolumeLevel_fades_to_a_share_of_the_starting_volume_at_its_speed()
    {
        var f = new SoundFixture();
        f.Do(() => SoundManager.PlayMusic("music"));
        f.Settle();
        var source = f.Manager.ActiveSounds[0].source!;
        Assert.Equal(0.6f, source.volume);
        f.Do(() => SoundManager.SetVolumeLevel("music", 0.5f, 2f));
        f.Step(6); // 0.1 s at 2 per second: 0.2 of the 0.3 to go
        Assert.Equal(0.4f, source.volume, 3);
        // Another 0.2 would overshoot to 0.2, so the fade must stop exactly at the target, 0.6 ×
        // 0.5 = 0.3.
        f.Step(6);
        Assert.Equal(0.3f, source.volume, 5);
        // A level of 1 means the starting volume of 0.6, not the present 0.3. The way back takes
        // 0.15 s, and the remaining time shows that it holds there.
        f.Do(() => SoundManager.SetVolumeLevel("music", 1f, 2f));
        f.StepSeconds(0.5f);
        Assert.Equal(0.6f, source.volume, 5);
    }

    [Theory]
    [InlineData("nothing-by-this-name")]
    [InlineData("empty")]
    public void A_key_without_a_playable_item_plays_nothing_and_says_nothing(string key)
    {
        var f = new SoundFixture();
        SoundController? created = null;
        // The callback would record any sound created, even one put away again before the active
        // list is read.
        f.Do(() => SoundManager.PlaySoundEffect(key, 0f, null, s => created = s));
        f.Settle();
        Assert.Null(created);
        Assert.Empty(f.Manager.ActiveSounds);
        Assert.Empty(f.Lines);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kill_and_stop_also_cancel_a_play_whose_item_is_still_loading(bool kill)
    {
        var f = new SoundFixture();
        f.Do(() =>
        {
            // No step runs between these calls, so "beep" has no sound yet and the cancel must
            // reach the pending request. "blip" is asked for afterwards and must survive, as the
            // cancel applies to one key.
            SoundManager.PlaySoundEffect("beep");
            if (kill) SoundManager.Kill("beep");
            else SoundManager.StopSound("beep");
            SoundManager.PlaySoundEffect("blip");
        });
        f.Settle();
        Assert.Equal(0, f.Playing("beep"));
        Assert.Equal(1, f.Playing("blip"));
        // The cancel was for that play only: the key plays again afterwards.
        f.Do(() => SoundManager.PlaySoundEffect("beep"));
        f.Settle();
        Assert.Equal(1, f.Playing("beep"));
    }

    [Fact]
    public void The_music_setting_kills_music_only_and_is_checked_again_when_a_load_ends()
    {
        var f = new SoundFixture();
        f.Do(() => { SoundManager.PlayMusic("music"); SoundManager.PlayMusic("tension"); });
        f.Settle();
        f.Do(() => f.MusicOn.Value = false);
        // A single step has to be enough: the setting cuts the music off instead of fading it.
        f.Step();
        Assert.Equal(0, f.Playing("music"));
        Assert.Equal(1, f.Playing("tension"));

        f.Do(() => f.MusicOn.Value = true); // plays "music" again ...
        f.Do(() => f.MusicOn.Value = false); // ... but the setting is off again before it loaded
        f.Settle();
        Assert.Equal(0, f.Playing("music"));

        // Switching on once more must start the music, which shows that the abandoned load left
        // nothing behind that blocks a new play.
        f.Do(() => f.MusicOn.Value = true);
        f.Settle();
        Assert.Equal(1, f.Playing("music"));
    }

    [Fact]
    public void The_sound_setting_refuses_new_effects_but_lets_playing_ones_finish()
    {
        var f = new SoundFixture();
        // "beep" loops, so it can't end by itself during the test; its presence later shows that
        // the setting left it alone.
        f.Do(() => SoundManager.PlaySoundEffect("beep"));
        f.Settle();
        f.Do(() => f.SoundOn.Value = false);
        f.Do(() => SoundManager.PlaySoundEffect("blip"));
        f.Settle();
        Assert.Equal(1, f.Playing("beep"));
        Assert.Equal(0, f.Playing("blip"));
        f.Do(() => SoundManager.Play("blip", 0f, null, null)); // the common path ignores the settings
        f.Settle();
        Assert.Equal(1, f.Playing("blip"));
    }

    [Fact]
    public void Unloading_a_scene_silences_every_key_but_music_including_loads_in_flight()
    {
        var f = new SoundFixture();
        var chapter = f.Engine.Scenes.CreateScene("Chapter");
        f.Do(() => { SoundManager.PlayMusic("music"); SoundManager.PlayMusic("tension"); SoundManager.PlaySoundEffect("beep"); });
        f.Settle();
        // Requested after the others have settled and just before the unload, so "trio" is still
        // loading when the scene goes, while "tension" and "beep" are already sounding.
        f.Do(() => SoundManager.PlaySoundEffect("trio"));
        f.Engine.Scenes.UnloadSceneAsync(chapter);
        f.Settle();
        Assert.Equal(["music"], f.Manager.ActiveSounds.Select(s => s.key));
        Assert.True(f.Manager.ActiveSounds[0].source!.isPlaying);
    }

    [Fact]
    public void A_random_pitch_offset_stays_in_range_and_the_pitch_is_restored_when_the_sound_ends()
    {
        var f = new SoundFixture();
        var pitches = new List<float>();
        SoundController? last = null;
        // The pitch is read in the creation callback because it is set back to 1 when the sound
        // ends. An offset of 0.2 around 1 gives the range 0.8 to 1.2.
        for (var i = 0; i < 8; i++) f.Do(() => SoundManager.PlaySoundEffect("blip", 0.2f, null, s => { pitches.Add(s.source!.pitch); last = s; }));
        f.Settle();
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        // Guards against an offset that is ignored or drawn once, which would still pass the range
        // check.
        Assert.True(pitches.Distinct().Count() > 1);
        f.StepSeconds(0.5f);
        Assert.Equal(1f, last!.source!.pitch);
        Assert.False(last.GameObject.ActiveSelf);
    }

    [Fact]
    public void Clips_of_the_sound_folder_are_rendered_a_frame_at_a_time_before_anything_plays()
    {
        var f = new SoundFixture();
        var registry = f.Engine.GetService<Breachline.Platform.Content.AssetRegistry>()!;
        // Attaching the catalog and creating the manager must not render the clip; that work
        // belongs to the frames that follow.
        Assert.False(registry.Get<SynthClip>("assets/clips/tone").IsRendered);
        f.Step(8);
        // The fixture's clip lives outside the sound folder, but its sound item is readied with a silent
        // copy before anything plays, and that renders it.
        Assert.True(registry.Get<SynthClip>("assets/clips/tone").IsRendered);

        var game = new SoundFixture(catalog: SoundFixture.FolderClips);
        var clips = game.Engine.GetService<Breachline.Platform.Content.AssetRegistry>()!;
        // After one step exactly one clip may be rendered. The inequality fails if neither is or
        // if both are, and it leaves open which comes first.
        game.Step();
        var first = clips.Get<SynthClip>("assets/SoundControllers/clips/a");
        var second = clips.Get<SynthClip>("assets/SoundControllers/clips/b");
        Assert.True(first.IsRendered != second.IsRendered, "one clip a frame");
        game.Step(2);
        Assert.True(first.IsRendered && second.IsRendered);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }
}
