using System.Numerics;
using System.Text;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.ui;
using Breachline.Game.ui;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Storage;
using Breachline.Platform.UI;
using Xunit.Abstractions;

namespace Breachline.Game.Tests.enemies;

/// <summary>
/// The first chapter's levels played headless from their start, stop by stop: at each stop, in the
/// third-person view the player aims with, on a 1280 × 720 screen, every live enemy of the running
/// step carries a marker at least 16 px across, on the screen and drawn over the point it marks,
/// both when the tank arrives and once the enemies have run to cover.
/// </summary>
public sealed class EnemyFindabilityTests(ITestOutputHelper log)
{
    private const int Width = 1280, Height = 720;
    private const float LeastPixels = 16f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_enemy_of_every_town_stop_can_be_found_without_zooming(int levelIndex)
    {
        using var run = new HeadlessGameRun(play: true, prepareDataDir: dir => StartAt(dir, levelIndex));
        var engine = run.Engine;
        engine.Screen.Width = Width;
        engine.Screen.Height = Height;
        run.StepUntil(() => ChapterManager.Instance?.CurrentLevel?.stepController?.CurrentStep != null, 20f, "the level's first step");
        var steps = ChapterManager.Instance!.CurrentLevel!.stepController!;
        var tank = PlayerTankController.Instance!;
        var brain = ChapterManager.Instance.cameraBrain!;
        var thirdPerson = tank.Transform.Find("ThirdPersonPivot/ThirdPersonCamera")!.GameObject.GetComponent<VirtualCamera>()!;
        var table = new StringBuilder();
        var failures = new List<string>();
        for (var stop = 1; stop <= steps.Steps.Count; stop++)
        {
            var step = steps.CurrentStep!;
            run.StepUntil(() => tank.stateMachine!.State == TankStateMachine.States.ThirdPerson, 90f, $"the tank at stop {stop}");
            // Measured once the view has settled on the camera the player aims with and the markers have faded in.
            run.StepUntil(() => brain.ActiveVirtualCamera == thirdPerson && !brain.IsBlending, 5f, "the third-person view");
            run.Step(0.5f);
            Assert.True(Vector3.Distance(Camera.Main(engine)!.Transform.Position, thirdPerson.Transform.Position) < 0.05f, "the main camera sits on the third-person view");
            Assert.NotEmpty(step.Targets);
            Measure($"stop {stop}", Camera.Main(engine)!, step, table, failures);
            // Later stops' enemies are not drawn yet, and neither are their markers.
            var bars = new List<HealthBar>();
            foreach (var later in steps.Steps)
            {
                if (later.IsRunning || later.IsEnded) continue;
                later.GameObject.GetComponentsInChildren(bars, true);
                foreach (var bar in bars)
                    if (bar.GetComponent<Canvas>()!.IsVisible) failures.Add($"stop {stop}: the marker of {bar.Transform.Parent!.GameObject.Name} in {later.Name}, not begun, is drawn");
            }
            // Once the first shot has raised the alarm they run to cover and crouch behind it, firing.
            GlobalBinder.Instance!.alarm!.Value = true;
            run.Step(4f);
            Measure($"stop {stop}, in cover", Camera.Main(engine)!, step, table, failures);
            foreach (var target in step.Targets.ToList()) target.Transform.GameObject.GetComponent<DamageReceiver>()!.Hit(10_000);
            run.StepUntil(() => step.IsEnded, 2f, $"stop {stop} to clear");
            run.Step(0.1f);
        }
        log.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + table);
    }

    private static void Measure(string when, Camera camera, LevelStep step, StringBuilder table, List<string> failures)
    {
        foreach (var target in step.Targets)
        {
            var enemy = target.Transform.GameObject;
            var figure = FigureHeight(camera, enemy);
            var (marker, at, onMark) = Marker(camera, enemy);
            var what = $"{when}, {enemy.Name}";
            table.AppendLine($"{what,-28} {Vector3.Distance(camera.Transform.Position, enemy.Transform.Position),5:0.0} m  figure {figure,5:0.0} px  marker {marker.X,5:0.0} × {marker.Y,4:0.0} px at ({at.X:0}, {at.Y:0})");
            if (!onMark) failures.Add($"{what}: the marker is not drawn over the point it marks");
            // The marker is the guarantee: a soldier crouched behind a wall shows little of what
            // his bounds promise, and the figure's height is listed only to show the distances.
            if (marker.X < LeastPixels || marker.Y < LeastPixels)
                failures.Add($"{what}: marker {marker.X:0.0} × {marker.Y:0.0} px (figure {figure:0.0} px tall)");
            if (!(at.X >= 0f && at.X <= Width && at.Y >= 0f && at.Y <= Height))
                failures.Add($"{what}: off the screen at ({at.X:0}, {at.Y:0})");
        }
    }

    private static void StartAt(string dataDir, int levelIndex)
    {
        var store = new KeyValueStore(dataDir, new Log { WriteToStderr = false });
        store.SetString(DataManager.SaveKey, $"{{\"currentLevelIndex\":0,\"levelInfos\":[{{\"chapterIndex\":0,\"levelIndex\":{levelIndex}}}]}}");
        Assert.True(store.Save());
    }

    /// <summary>Screen pixels from a world point, through the camera's own view and projection on a 1280 × 720 screen (bottom-left origin).</summary>
    private static Vector3 Project(Camera camera, Vector3 world)
    {
        var view = Vector3.Transform(world, camera.ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), camera.ProjectionMatrix((float)Width / Height));
        return new Vector3((clip.X / clip.W + 1f) * 0.5f * Width, (clip.Y / clip.W + 1f) * 0.5f * Height, clip.W);
    }

    /// <summary>The height on screen of the box around the enemy's drawn body.</summary>
    private static float FigureHeight(Camera camera, GameObject enemy)
    {
        var (min, max) = FigureBounds.Of(enemy.Transform.Find("Body")!.GameObject);
        float low = float.MaxValue, high = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var p = Project(camera, new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            if (p.Z <= camera.nearClipPlane) return 0f;
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        return high - low;
    }

    /// <summary>
    /// The enemy's marker as drawn this frame: the pointer's size in pixels (0 when hidden), where
    /// the marked point projects, and whether the pointer's tip is drawn there.
    /// </summary>
    private static (Vector2 size, Vector3 at, bool onMark) Marker(Camera camera, GameObject enemy)
    {
        var bar = enemy.GetComponentInChildren<HealthBar>()!;
        var canvas = bar.GetComponent<Canvas>()!;
        var pointer = bar.Transform.Find("Pointer")!.GameObject.GetComponent<Image>()!;
        var at = Project(camera, bar.Transform.Position);
        var shown = canvas.IsActiveAndEnabled && canvas.IsVisible && pointer.DrawColor.W > 0.5f;
        if (!shown) return (Vector2.Zero, at, false);
        pointer.TriangleCorners(out var tip, out _, out _);
        var onMark = Vector2.Distance(tip, new Vector2(at.X, at.Y)) <= 3f;
        return (pointer.Rect.Size, at, onMark);
    }
}
