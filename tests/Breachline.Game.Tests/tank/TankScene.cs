using System.Numerics;
using Breachline.Game.tank;
using Breachline.Game.Tests.flow;
using Breachline.Game.world;
using Breachline.Platform.Audio;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.tank;

/// <summary>A headless engine with the repository's content, gently uneven ground and the player tank
/// from its template, stepped by a fixed 1/60 s unless a <see cref="FrameClock"/> says otherwise.</summary>
internal sealed class TankScene
{
    public const float Dt = 1f / 60f;
    private static ContentCatalog? _catalog;

    public Engine Engine { get; }
    public ScriptedInput Input { get; } = new();
    public List<string> Lines { get; } = new();
    public GameObject Tank { get; }
    public PlayerTankController Controller { get; }
    public PlayerMovementHandler Movement { get; }
    public PlayerTankGunController Gun { get; }
    public TankStateMachine States { get; }
    public Rigidbody Body { get; }
    public ContentCatalog Catalog { get; }

    public PlayControls? Controls { get; }
    public FrameClock Clock { get; }

    /// <param name="beforeTank">Runs with the engine current before the tank is made, for what the
    /// tank must find on its creation (the game's binder, say).</param>
    public TankScene(float relief = 0.25f, Vector3? at = null, bool controls = false, Action<Engine>? beforeTank = null, FrameClock? clock = null)
    {
        Clock = clock ?? new FrameClock();
        var log = new Log { WriteToStderr = false };
        log.Sink = (level, line) => Lines.Add($"{level}: {line}");
        Engine = new Engine(1, log) { InputSource = Input };
        // The game always runs tweens (bars and panels fade through them); the UI only with controls.
        Engine.AddModule(new TweenEngine());
        if (controls) Engine.AddModule(new UiSystem());
        // The tank plays its own sounds from its creation, as in the game.
        Engine.AddModule(new AudioSystem());
        Catalog = LoadContent();
        Catalog.AttachTo(Engine);
        using var _ = Engine.MakeCurrent();
        // As the game does at start: named layers and the pairs that never collide.
        GameBootstrap.ApplyLayers(Catalog, Engine.GetService<AssetRegistry>()!, Engine);
        ProvingGround.Build(Engine, relief);
        beforeTank?.Invoke(Engine);
        Tank = Engine.Instantiate(Catalog.GetTemplate("templates/tank/PlayerTank"), at ?? new Vector3(0, 0.3f, 0), Quaternion.Identity);
        Controller = Tank.GetComponent<PlayerTankController>()!;
        Movement = Tank.GetComponent<PlayerMovementHandler>()!;
        Gun = Tank.GetComponent<PlayerTankGunController>()!;
        Body = Tank.GetComponent<Rigidbody>()!;
        States = Controller.stateMachine!;
        if (controls) Controls = Engine.Instantiate(Catalog.GetTemplate("templates/tank/PlayControls")).GetComponent<PlayControls>();
    }

    public T Asset<T>(string id) where T : Asset => Engine.GetService<AssetRegistry>()!.Get<T>(id);

    public static ContentCatalog LoadContent() => _catalog ??= ContentCatalog.LoadDirectory(RepoContent());

    public static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, "Breachline.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(Clock.Next());
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Clock.Nominal));

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> pass; returns whether it held.</summary>
    public bool StepUntil(Func<bool> done, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Clock.Nominal);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            Engine.Step(Clock.Next());
        }
        return done();
    }

    /// <summary>A step's route of three points with a bend each way, and the look point beyond its end.</summary>
    public (Transform[] points, Transform look) ThreePointRoute() => (
        [
            Point("P1", new Vector3(0, 0, 30)).Transform,
            Point("P2", new Vector3(25, 0, 55)).Transform,
            Point("P3", new Vector3(10, 0, 85)).Transform,
        ],
        Point("Look", new Vector3(-40, 0, 110)).Transform);

    public GameObject Point(string name, Vector3 position)
    {
        using var _ = Engine.MakeCurrent();
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go;
    }
}
