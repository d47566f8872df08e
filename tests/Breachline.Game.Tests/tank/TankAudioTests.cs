/*
 * Checks the tank's sounds and exhaust smoke by stepping a headless engine and reading its audio
 * sources and particle systems. Most tests call Build, which puts a binder with the sound and
 * pause variables in place before the tank is created and wraps the scene in a Rig. A test then
 * sets a variable, a pedal or a state, steps frames where the effect needs them, and asserts. The
 * last test starts the whole game instead and flips the same two variables on its live binder.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Audio;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;

namespace Breachline.Game.Tests.tank;

public sealed class TankAudioTests
{
    /// <summary>
    /// These sources exist from the tank's creation, before a shot or an engine start adds more.
    /// Tests compare the sorted names for equality, so a surplus source fails as well as a missing
    /// one.
    /// </summary>
    private static readonly string[] LoopNames = ["engineIdleAudio", "engineRunningAudio", "Brake Sound AudioSource"];

    private sealed class Rig
    {
        public required TankScene scene;
        /// <summary>
        /// This and pause are the very objects the binder holds, so setting Value here acts on the
        /// running scene.
        /// </summary>
        public required SharedVariable<bool> sound;
        public required SharedVariable<bool> pause;
        public PlayerTankController Tank => scene.Controller;
        /// <summary>
        /// Expected values are read from the tank's own config, so the assertions follow the
        /// content when its numbers change.
        /// </summary>
        public TankAudioConfig Audio => scene.Controller.tankConfig!.audio!;

        /// <summary>
        /// Searches the tank afresh on each call and drops sources that are destroyed or about to
        /// be. The returned list is a snapshot: a source created later is missing from it, so tests
        /// call again after a shot.
        /// </summary>
        public List<AudioSource> Sources()
        {
            var all = new List<AudioSource>();
            scene.Tank.GetComponentsInChildren(all, true);
            all.RemoveAll(s => s.IsDestroyed || s.GameObject.IsDestroyPending);
            return all;
        }

        /// <summary>
        /// Single throws on no match and on two, so each lookup also proves that the name is
        /// unique. After a second shot it can no longer be used for FireSound.
        /// </summary>
        public AudioSource Named(string name) => Sources().Single(s => s.Name == name);

        /// <summary>
        /// The engine comes on about a second after entering Move; 1.2 s leaves a margin, and the
        /// assertion stops a test that would otherwise go on with a dead engine.
        /// </summary>
        public void StartEngine()
        {
            scene.States.ChangeState(TankStateMachine.States.Move);
            scene.StepSeconds(1.2f);
            Assert.True(Tank.engineRunning);
        }
    }

    /// <summary>
    /// The binder and any config change go in through beforeTank because the tank must find them
    /// when it is instantiated. The scene starts unpaused.
    /// </summary>
    private static Rig Build(bool soundOn = true, Action<TankConfig>? configure = null)
    {
        var sound = new SharedVariable<bool> { initialValue = soundOn };
        var pause = new SharedVariable<bool>();
        var scene = new TankScene(beforeTank: engine =>
        {
            var binder = new GameObject("Binder").AddComponent<GlobalBinder>();
            binder.isSoundOn = sound;
            binder.isPause = pause;
            configure?.Invoke(engine.GetService<Platform.Content.AssetRegistry>()!.Get<TankConfig>("assets/tank/TankConfig"));
        });
        scene.Step();
        return new Rig { scene = scene, sound = sound, pause = pause };
    }

    [Fact]
    public void Sound_setting_and_pause_switch_every_tank_source_and_the_setting_wins_over_the_pause()
    {
        var r = Build(soundOn: false);
        var loops = r.Sources();
        Assert.Equal(LoopNames.Order(), loops.Select(s => s.Name).Order());
        Assert.All(loops, s => Assert.False(s.Enabled));
        Assert.All(loops, s => Assert.False(s.isPlaying));

        r.sound.Value = true;
        r.scene.Step();
        // The list was taken while the sound was off, so this shows the same source objects
        // starting up, not replacements.
        Assert.All(loops, s => Assert.True(s.isPlaying, s.Name));

        r.scene.Gun.Fire();
        // Taken again because the shot has added a source; the checks below cover the loops and
        // the shot together.
        var all = r.Sources();
        Assert.Contains(all, s => s.Name == "FireSound");

        r.pause.Value = true;
        // No frame is stepped between the assignment and the check, so the switch has to reach the
        // sources while the variable is being set. Moving that work into a per-frame update would
        // fail here.
        Assert.All(all, s => Assert.False(s.Enabled, s.Name));
        r.pause.Value = false;
        Assert.All(all, s => Assert.True(s.Enabled, s.Name));

        // Unpausing with the sound off leaves everything off; the setting switched on while paused
        // brings the sound back at once.
        r.pause.Value = true;
        r.sound.Value = false;
        r.pause.Value = false;
        Assert.All(all, s => Assert.False(s.Enabled, s.Name));
        r.pause.Value = true;
        r.sound.Value = true;
        Assert.All(all, s => Assert.True(s.Enabled, s.Name));
        // Enabled is right immediately, but playback is checked only after a frame has run.
        r.scene.Step();
        // The loops come back; a boom cut short by the switch is not fired again.
        Assert.All(loops, s => Assert.True(s.isPlaying, s.Name));
    }

    [Fact]
    public void Sources_sit_in_one_group_at_the_tank_and_a_shot_is_a_far_reaching_one_shot_on_a_kept_voice()
    {
        var r = Build();
        var tank = r.scene.Tank.Transform;
        Assert.Single(tank.Children, c => c.Name == TankAudioManager.GroupName);
        var group = tank.Children.Single(c => c.Name == TankAudioManager.GroupName);
        Assert.All(r.Sources(), s => Assert.Same(group, s.Transform.Parent));
        // Checked before firing, because a shot's source does not loop and has a much wider range.
        Assert.All(r.Sources(), s => Assert.True(s.loop && s.minDistance == 5f && s.maxDistance == 50f, s.Name));

        r.scene.Gun.Fire();
        var shot = r.Named("FireSound");
        // Counted again after the shot: firing must reuse the existing group, not add a second
        // one.
        Assert.Single(tank.Children, c => c.Name == TankAudioManager.GroupName);
        Assert.Same(group, shot.Transform.Parent);
        Assert.True(Vector3.Distance(tank.Position, shot.Transform.Position) < 1e-4f);
        Assert.Equal((30f, 500f, 1f, 1f, 0.5f, false), (shot.minDistance, shot.maxDistance, shot.volume, shot.spatialBlend, shot.dopplerLevel, shot.loop));
        Assert.Same(r.scene.Controller.tankConfig!.ammo.fireSoundClip!.Clip, shot.clip);
        Assert.True(shot.isPlaying);

        // The two waits bracket the end of the clip. With a 2 s clip the source is checked at
        // about 1.9 s, still playing, and at about 2.1 s, finished.
        var length = shot.clip!.length;
        r.scene.StepSeconds(length - 0.1f);
        Assert.True(shot.isPlaying);
        r.scene.StepSeconds(0.2f);
        Assert.False(shot.isPlaying);

        // Later shots take the kept voices in turn, so overlapping booms ring together and nothing is built.
        var voices = new List<AudioSource> { shot };
        // One voice exists already, so pass i expects i + 1 of them until the limit is reached.
        // With a limit of four the counts would be 2, 3, 4, 4, and the last pass must come back to
        // the first voice.
        for (var i = 1; i <= PlayerTankGunController.ShotVoices; i++)
        {
            r.scene.Gun.Fire();
            var now = r.Sources().Where(s => s.Name == "FireSound").ToList();
            Assert.Equal(Math.Min(i + 1, PlayerTankGunController.ShotVoices), now.Count);
            // No frame runs between these shots, so earlier voices are still ringing and have to
            // be excluded to find the new one. The first voice is left out of the exclusion: its
            // clip ended above, and the last pass expects it to play again.
            var started = Assert.Single(now, s => s.isPlaying && !voices.Skip(1).Contains(s));
            if (i < PlayerTankGunController.ShotVoices) voices.Add(started);
            else Assert.Same(shot, started);
        }
    }

    /// <summary>
    /// Rows give the minimum distance, the maximum distance and the expected spatial blend. The 0
    /// and 20 row shows that a zero minimum alone does not make the sound flat.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 50f, 1f)]
    [InlineData(0f, 20f, 1f)]
    public void PlayAudio_is_flat_only_when_both_distances_are_zero_and_without_a_clip_is_gone_at_once(float min, float max, float blend)
    {
        var r = Build();
        // The test creates objects itself, outside a step, so the engine is made current for the
        // rest of the method.
        using var _ = r.scene.Engine.MakeCurrent();
        var owner = new GameObject("Owner");
        owner.Transform.Position = new Vector3(3f, 1f, -2f);
        var source = TankAudioManager.PlayAudio(owner, "Clipless", min, max, 1f, null, false, true, true);
        Assert.Equal(blend, source.spatialBlend);
        var group = Assert.Single(owner.Transform.Children);
        Assert.Equal(TankAudioManager.GroupName, group.Name);
        Assert.Equal(owner.Transform.Position, source.Transform.Position);
        // The clipless source survives the call, so its settings could be read above. It is gone
        // one frame later, while the group it hung under stays.
        r.scene.Step();
        Assert.True(source.IsDestroyed);
        Assert.False(group.GameObject.IsDestroyed);
    }

    [Fact]
    public void Engine_start_plays_its_one_shot_and_the_loops_follow_the_engine()
    {
        // Revolutions at or beyond the engine's top give the top pitch.
        var r = Build(configure: c => c.engine.maxEngineRpm = c.engine.minEngineRpm / 2f);
        var a = r.Audio;
        r.scene.States.ChangeState(TankStateMachine.States.Move);
        r.scene.Step();
        var start = r.Named(TankAudioManager.EngineStartName);
        Assert.True(start.isPlaying);
        Assert.False(start.loop);
        // Three seconds cover both the start-up delay and the length of the start clip.
        r.scene.StepSeconds(3f);
        Assert.True(r.Tank.engineRunning);
        Assert.False(start.isPlaying);

        var running = r.Named("engineRunningAudio");
        var idle = r.Named("engineIdleAudio");
        // The top was set to half the minimum revolutions, so even idling lies beyond it. The
        // pitch therefore stands at its maximum and can be compared exactly.
        Assert.Equal(a.maxEngineSoundPitch, running.pitch, 3);
        Assert.Equal(a.maxEngineSoundPitch, idle.pitch, 3);
        // Without gas the idle loop is at full volume and the running loop at its minimum; gas
        // raises the running loop below.
        Assert.Equal(1f, idle.volume, 3);
        Assert.Equal(a.minEngineSoundVolume, running.volume, 3);

        r.Tank.CurrentGasInput = 1f;
        r.scene.StepSeconds(2f);
        Assert.Equal(a.maxEngineSoundVolume, running.volume, 3);

        // Engine off: both loops slide towards pitch 0 by a sixth a frame at 60 frames a second.
        r.scene.States.ChangeState(TankStateMachine.States.ThirdPerson);
        r.scene.Step(2);
        Assert.False(r.Tank.engineRunning);
        var before = running.pitch;
        r.scene.Step();
        // 10 * Dt is 1/6, so a pitch of 1.2 would fall to 1.0 in this frame. Repeated over the
        // next two seconds, the factor 5/6 leaves practically nothing.
        Assert.Equal(before * (1f - 10f * TankScene.Dt), running.pitch, 4);
        r.scene.StepSeconds(2f);
        Assert.True(running.pitch < 0.01f && idle.pitch < 0.01f);
        Assert.Equal(a.minEngineSoundVolume, running.volume, 3);

        // The next drive starts the same start-up source again rather than making another.
        r.scene.States.ChangeState(TankStateMachine.States.Move);
        r.scene.Step();
        // Named would throw if a second start source existed, so this line proves reuse in two
        // ways.
        Assert.Same(start, r.Named(TankAudioManager.EngineStartName));
        Assert.True(start.isPlaying);
    }

    [Fact]
    public void A_loop_without_its_clip_stays_silent_while_the_others_follow_the_engine()
    {
        var r = Build(configure: c => c.audio!.engineRunningAudioClip = null);
        r.StartEngine();
        r.Tank.CurrentGasInput = 1f;
        r.scene.StepSeconds(1f);
        var running = r.Named("engineRunningAudio");
        Assert.Null(running.clip);
        // Full gas would have raised this volume had the clip been there. The idle loop's volume
        // of 1 below shows that the missing clip does not stop the update of the others.
        Assert.Equal((0f, 1f), (running.volume, running.pitch));
        Assert.Equal(1f, r.Named("engineIdleAudio").volume, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(1f, 0f)] // the full brake locks the wheels at once: nothing turns, nothing squeals
    public void The_brake_squeals_with_the_brake_only_while_the_wheels_still_turn(float brakeInput, float share)
    {
        var r = Build();
        var brake = r.Named("Brake Sound AudioSource");
        r.StartEngine();
        // The wheels have to be turning before the brake is applied, otherwise each row would be
        // silent and prove nothing.
        r.Tank.CurrentGasInput = 1f;
        r.scene.StepSeconds(3f);
        Assert.Equal(0f, brake.volume);

        r.Tank.CurrentGasInput = 0f;
        r.Tank.CurrentBrakeInput = brakeInput;
        r.scene.Step();
        // A single frame is enough for the volume to follow the pedal: input 0.05 gives 0.05 of
        // maxBrakeSoundVolume while the wheels still roll.
        Assert.Equal(share * r.Audio.maxBrakeSoundVolume, brake.volume, 4);

        r.Tank.CurrentBrakeInput = 1f;
        r.scene.StepSeconds(5f);
        Assert.Equal(0f, brake.volume);
    }

    [Fact]
    public void Exhaust_smokes_with_the_engine_thicker_under_gas_with_one_early_puff_and_nothing_at_top_speed()
    {
        var r = Build();
        var exhausts = new List<TankExhaust>();
        r.scene.Tank.GetComponentsInChildren(exhausts, false);
        Assert.Equal(2, exhausts.Count);
        var e = exhausts[0];
        var smoke = e.GetComponent<ParticleSystem>()!;
        var puff = e.burstParticle!;

        r.scene.StepSeconds(1f);
        Assert.All(exhausts, x => Assert.Equal(0, x.GetComponent<ParticleSystem>()!.ParticleCount));

        r.StartEngine();
        Assert.True(smoke.emissionEnabled);
        Assert.True(smoke.ParticleCount > 0);
        // With the engine on and no gas, the smoke sits at the lower end of all three settings.
        Assert.Equal((e.minEmission, e.minSize, e.minSpeed), (smoke.rateOverTime, smoke.startSize.max, smoke.startSpeed.max));
        Assert.False(puff.IsEmitting);

        // Gas: one puff at once, none later while the gas is held; release re-arms it.
        r.Tank.CurrentGasInput = 1f;
        r.scene.Step();
        Assert.True(puff.IsEmitting);
        Assert.Equal((e.maxEmission, e.maxSize, e.maxSpeed), (smoke.rateOverTime, smoke.startSize.max, smoke.startSpeed.max));
        var puffed = false;
        // Counting starts at one frame because the step above has already run with the gas held.
        for (var t = TankScene.Dt; t < 1.5f; t += TankScene.Dt)
        {
            r.scene.Step();
            // A puff runs for its own duration; one started late would still be running past it.
            if (e.BurstTimer > puff.duration + TankScene.Dt) puffed |= puff.IsEmitting;
        }
        Assert.False(puffed, "the puff was started again after the first moments of gas");
        r.Tank.CurrentGasInput = 0f;
        r.scene.Step(2);
        Assert.Equal(0f, e.BurstTimer);
        r.Tank.CurrentGasInput = 1f;
        r.scene.Step();
        Assert.True(puff.IsEmitting);

        // At 150 km/h the smoke is switched off; the engine stopping does the same.
        for (var i = 0; i < 3; i++)
        {
            // Dividing by 3.6 turns km/h into m/s: 150 becomes 41.7, and the extra 0.5 puts the
            // tank clearly past the limit. The velocity is set before each frame because the
            // physics step can change it.
            r.scene.Body.velocity = new Vector3(0f, 0f, TankExhaust.MaxSmokingSpeed / 3.6f + 0.5f);
            r.scene.Step();
        }
        Assert.False(smoke.emissionEnabled);
        r.scene.Body.velocity = Vector3.Zero;
        r.scene.Step(2);
        Assert.True(smoke.emissionEnabled);
        r.scene.States.ChangeState(TankStateMachine.States.Idle);
        r.scene.Step(2);
        Assert.All(exhausts, x => Assert.False(x.GetComponent<ParticleSystem>()!.emissionEnabled));
    }

    [Fact]
    public void In_the_real_game_the_tank_sounds_follow_the_players_sound_setting_and_the_pause()
    {
        var engine = new Engine(1, new Log { WriteToStderr = false });
        // Declared outside the try, so the folder is disposed only after the finally block has
        // shut down the engine that was given its path.
        using var data = new TempFolder("bl-tankaudio-");
        try
        {
            var game = GameBootstrap.Start(engine, TankScene.RepoContent(), data.Path, new LaunchOptions { play = true }, null, null, out var problems);
            Assert.True(game != null, string.Join("\n", problems));
            PlayerTankController? tank = null;
            // Allows up to 600 frames, ten seconds of game time, for the tank to appear. Instance
            // is read with the engine current, and that scope closes before the next step.
            for (var f = 0; f < 600 && tank == null; f++)
            {
                engine.Step(1f / 60f);
                using (engine.MakeCurrent()) tank = PlayerTankController.Instance;
            }
            Assert.NotNull(tank);
            engine.Step(1f / 60f);
            var sources = new List<AudioSource>();
            tank.GameObject.GetComponentsInChildren(sources, true);
            Assert.Equal(LoopNames.Order(), sources.Select(x => x.Name).Order());
            Assert.All(sources, x => Assert.True(x.Enabled, x.Name));

            using var _ = engine.MakeCurrent();
            var binder = GlobalBinder.Instance!;
            binder.isPause!.Value = true;
            Assert.All(sources, x => Assert.False(x.Enabled, x.Name));
            binder.isPause.Value = false;
            binder.isSoundOn!.Value = false;
            Assert.All(sources, x => Assert.False(x.Enabled, x.Name));
            binder.isSoundOn.Value = true;
            Assert.All(sources, x => Assert.True(x.Enabled, x.Name));
            // Brings in failures inside the engine that the assertions on the sources would not
            // show.
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
