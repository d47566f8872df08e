using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Audio;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Bench.Tank;

/// <summary>
/// The player's tank from its content template on rolling ground. "physics step" is one fixed step of
/// the physics world with the driving tank (body, sixteen wheel rays and their grip, contacts); target under
/// 0.3 ms; the driving frame adds the drive and wheel components' own step. The frame benchmarks run one engine frame of 1/50 s (one physics step plus every frame
/// callback, the play controls included) while driving, while aiming with a held stick, and while
/// the autoplay bot fires at a target whenever the reload allows; driving and aiming must allocate
/// 0 B, and firing allocates only the shell and the shot's sound object the gun creates per shot (amortised
/// per frame). The engine, brake and exhaust follow the pedals in every one of these frames.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TankBench
{
    private const float Dt = 1f / 50f;

    private Engine _drive = null!, _aim = null!, _fire = null!;
    private PhysicsWorld _driveWorld = null!;
    private PlayerTankController _driveTank = null!;

    private static string Content()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, "Breachline.slnx")) && Directory.Exists(c)) return c;
        }
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }

    private static readonly ContentCatalog Catalog = ContentCatalog.LoadDirectory(Content());

    private static (Engine engine, PlayerTankController tank, ScriptedInput input) Scene(bool controls)
    {
        var engine = new Engine(1, new Log { WriteToStderr = false });
        var input = new ScriptedInput();
        engine.InputSource = input;
        // The tank's engine, brake and shot sounds run every frame in the game, so they are measured too.
        engine.AddModule(new AudioSystem());
        if (controls)
        {
            engine.AddModule(new TweenEngine());
            engine.AddModule(new UiSystem());
        }
        Catalog.AttachTo(engine);
        PlayerTankController tank;
        using (engine.MakeCurrent())
        {
            ProvingGround.Build(engine, 0.3f);
            tank = engine.Instantiate(Catalog.GetTemplate("templates/tank/PlayerTank"), new Vector3(0, 0.6f, 0), Quaternion.Identity)
                .GetComponent<PlayerTankController>()!;
            if (controls)
            {
                engine.Instantiate(Catalog.GetTemplate("templates/tank/PlayControls"));
                engine.GetService<AssetRegistry>()!.Get<SharedVariable<bool>>("assets/flow/binder/isPlaying").Value = true;
            }
        }
        for (var i = 0; i < 100; i++) engine.Step(Dt);
        return (engine, tank, input);
    }

    private static void Target(Engine engine, Vector3 at)
    {
        using var _ = engine.MakeCurrent();
        var go = new GameObject("Target");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(3f, 3f, 3f);
        go.AddComponent<DamageReceiver>().health = new SharedReference<int>(int.MaxValue);
    }

    [GlobalSetup]
    public void Setup()
    {
        // Driving: the engine runs and the tank circles on full steer, so it stays on the ground for ever.
        (_drive, _driveTank, _) = Scene(false);
        _driveWorld = _drive.PhysicsWorld();
        _driveTank.stateMachine!.ChangeState(TankStateMachine.States.Move);
        _driveTank.CurrentBrakeInput = 0f;
        _driveTank.CurrentGasInput = 0.4f;
        _driveTank.TargetSteerInput = 1f;
        for (var i = 0; i < 200; i++) _drive.Step(Dt);

        // Aiming: at a stop with the stick held against the turn limit, the view and turret follow.
        PlayerTankController aimTank;
        ScriptedInput aimInput;
        (_aim, aimTank, aimInput) = Scene(true);
        aimTank.stateMachine!.ChangeState(TankStateMachine.States.ThirdPerson);
        aimInput.SetAxis(GamepadAxis.RightX, 0.6f);
        for (var i = 0; i < 200; i++) _aim.Step(Dt);

        // Firing: the bot aims at a tough target and fires at every reload.
        PlayerTankController fireTank;
        ScriptedInput fireInput;
        (_fire, fireTank, fireInput) = Scene(true);
        Target(_fire, new Vector3(6f, 1.5f, 45f));
        _fire.InputSource = new TankAutoplay(_fire, fireInput);
        fireTank.stateMachine!.ChangeState(TankStateMachine.States.ThirdPerson);
        for (var i = 0; i < 500; i++) _fire.Step(Dt);
        _fireGun = fireTank.GetComponent<PlayerTankGunController>()!;
        if (_fireGun.ShotsFired == 0) throw new InvalidOperationException("The bot fired nothing while the firing frame warmed up.");
    }

    private PlayerTankGunController _fireGun = null!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _drive.Shutdown();
        _aim.Shutdown();
        _fire.Shutdown();
    }

    [Benchmark(Description = "tank physics step while driving")]
    public void PhysicsStep()
    {
        using var _ = _drive.MakeCurrent();
        _driveWorld.StepOnce(Dt);
    }

    [Benchmark(Description = "frame while driving")]
    public void DrivingFrame() => _drive.Step(Dt);

    [Benchmark(Description = "frame while aiming")]
    public void AimingFrame() => _aim.Step(Dt);

    [Benchmark(Description = "frame while the bot fires")]
    public int FiringFrame()
    {
        _fire.Step(Dt);
        return _fireGun.ShotsFired;
    }
}
