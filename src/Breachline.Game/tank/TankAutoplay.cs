using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// A bot that plays through the player's own input path: it holds the right stick to turn the view
/// (which feeds the drag area), scrolls to zoom and presses Space to fire, on a <see cref="ScriptedInput"/>
/// that is then fed to the engine like any other input. It reads the world only to decide: the nearest
/// live target, where the view looks, whether the fire button is ready.
/// </summary>
public sealed class TankAutoplay : IInputSource
{
    /// <summary>Beyond this distance the bot zooms in before it fires.</summary>
    public float zoomDistance = 35f;
    /// <summary>Degrees of aim error within which the crosshair counts as on the target.</summary>
    public float onTargetDegrees = 1.2f;
    /// <summary>Stick per degree of aim error (saturating at full stick).</summary>
    public float stickPerDegree = 0.08f;
    /// <summary>The least stick the bot uses while it is off target.</summary>
    public float minimumStick = 0.3f;

    /// <summary>Frames the bot waits between two presses of the menu's play button.</summary>
    public const int MenuClickCooldown = 90;
    /// <summary>Frames the bot waits after each tap while it shops (a tab's switch, a purchase, the page's fades).</summary>
    public const int ShopTapCooldown = 20;
    /// <summary>Taps the bot spends on the upgrade page in one visit before it gives up and goes back.</summary>
    public const int ShopTapLimit = 4;
    /// <summary>Id of the bot's finger on the screen; real touches use small ids.</summary>
    public const int PointerId = 7;

    private readonly Engine _engine;
    private readonly ScriptedInput _input;
    private readonly int _levels;
    private readonly List<LevelOutcome> _outcomes = new();
    private bool _fireHeld;
    private int _zoomCooldown;
    private MainMenuPage? _menu;
    private Button? _playButton;
    private bool _touching;
    private int _resultSeenFrames;
    private bool _shopped, _buyTapped;
    private int _shopTaps;
    private UpgradeStat? _shopStat;

    /// <summary>Frames the bot leaves a result on screen before it presses Continue (1.5 s at 60 frames a second).</summary>
    public const int ResultReadFrames = 90;
    private int _menuCooldown;
    /// <summary>Frames the bot waits for the last result screen to pay before it quits anyway (20 s at 60 frames a second).</summary>
    public const int QuitWaitFrames = 1200;
    private int _quitWaitFrames = -1;
    private double _levelStartTime, _killsAtStart, _shotsAtStart;
    private double _finishedSeen;

    /// <summary>One level's result in the run's statistics.</summary>
    public sealed record LevelOutcome(int level, string outcome, double kills, double shotsFired, double simulatedSeconds);

    /// <param name="levels">Levels to play (from the menu's play button each time) before the game is
    /// asked to quit; 0 keeps playing.</param>
    public TankAutoplay(Engine engine, ScriptedInput input, int levels = 0)
    {
        _engine = engine;
        _input = input;
        _levels = Math.Max(0, levels);
    }

    public IReadOnlyList<LevelOutcome> Outcomes => _outcomes;

    public DamageReceiver? Target { get; private set; }
    public int ShotsRequested { get; private set; }

    public void Feed(InputState state)
    {
        Decide();
        _input.Feed(state);
    }

    private void Decide()
    {
        TrackLevels();
        WorkTheMenu();
        PressContinueOnTheResult();
        _input.SetAxis(GamepadAxis.RightX, 0f);
        _input.SetAxis(GamepadAxis.RightY, 0f);
        if (_fireHeld)
        {
            _input.Release(Key.Space);
            _fireHeld = false;
        }
        if (_zoomCooldown > 0) _zoomCooldown--;
        var tank = PlayerTankController.Instance;
        var states = tank?.stateMachine;
        if (tank == null || states == null || !states.IsAiming) { Target = null; return; }

        TankAimPivot? view = states.State == TankStateMachine.States.FirstPerson
            ? FirstPersonCameraController.Instance
            : ThirdPersonCameraController.Instance;
        if (view == null || !view.Enabled) return;

        var target = Nearest(tank);
        Target = target;
        if (target == null) return;
        var aimAt = AimPoint(target);
        var distance = Vector3.Distance(view.Transform.Position, aimAt);

        var zoom = TankZoomController.Instance;
        if (zoom != null && zoom.IsShown && _zoomCooldown == 0)
        {
            var wantZoom = distance > zoomDistance;
            if (wantZoom && zoom.Zoom < 2f) { _input.Scroll(1f); _zoomCooldown = 10; }
            else if (!wantZoom && zoom.Zoom > 1f) { _input.Scroll(-1f); _zoomCooldown = 10; }
        }

        // Error between where the view looks and where the target is, in the view's own angles.
        var dir = aimAt - view.Transform.Position;
        if (view.Transform.Parent is { } parent) dir = Vector3.Transform(dir, Quaternion.Inverse(parent.Rotation));
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        var wantYaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
        var wantPitch = MathF.Asin(Math.Clamp(-dir.Y, -1f, 1f)) * (180f / MathF.PI);
        var errYaw = EulerAngles.Wrap180(wantYaw - view.Angles.Y);
        var errPitch = EulerAngles.Wrap180(wantPitch - view.Angles.X);
        _input.SetAxis(GamepadAxis.RightX, Stick(errYaw));
        // Stick up drags up, which pitches up (a negative pitch).
        _input.SetAxis(GamepadAxis.RightY, Stick(-errPitch));

        var onTarget = MathF.Abs(errYaw) < onTargetDegrees && MathF.Abs(errPitch) < onTargetDegrees && GunOn(aimAt);
        var zoomSettled = zoom == null || _zoomCooldown == 0;
        if (onTarget && zoomSettled && FireButton.Instance is { CanFire: true })
        {
            _input.Hold(Key.Space);
            _fireHeld = true;
            ShotsRequested++;
        }
    }

    // Counts each level's end from the run's counters and records its figures; after the last one
    // asked for it quits once the result screen has paid, so the last level's money is in the record.
    private void TrackLevels()
    {
        if (_quitWaitFrames >= 0)
        {
            var panel = _engine.GetService<IResultPanel>() as ResultPanel;
            // A scene without a result screen, or one that never pays, still ends the run.
            if (panel == null || (panel.IsShown && panel.PaidTotal >= 0) || ++_quitWaitFrames > QuitWaitFrames) _engine.Quit();
            return;
        }
        var counters = _engine.GetService<RunCounters>();
        if (counters == null) return;
        var finished = counters.Get("levelsCompleted") + counters.Get("levelsFailed");
        if (finished <= _finishedSeen) return;
        var completed = counters.Get("levelsCompleted") > _outcomes.FindAll(o => o.outcome == "completed").Count;
        var now = _engine.Time.unscaledTime;
        _outcomes.Add(new LevelOutcome(_outcomes.Count + 1, completed ? "completed" : "failed",
            counters.Get("kills") - _killsAtStart, counters.Get("shotsFired") - _shotsAtStart, now - _levelStartTime));
        counters.SetRecord("levels", _outcomes);
        _finishedSeen = finished;
        _shopped = false;
        if (_levels > 0 && _outcomes.Count >= _levels) _quitWaitFrames = 0;
    }

    // In the main menu the bot first shops like a careful player, the cheapest upgrade it can afford,
    // on the upgrade page's own tab, purchase and back buttons; then it taps the real play button.
    // Each tap is down one frame and up the next.
    private void WorkTheMenu()
    {
        if (_touching)
        {
            _input.Lift(PointerId);
            _touching = false;
            return;
        }
        if (_menuCooldown > 0) { _menuCooldown--; return; }
        if (_levels > 0 && _outcomes.Count >= _levels) return;
        if (_menu == null || _menu.IsDestroyed)
        {
            _menu = FindMenu();
            _playButton = null;
            if (_menu == null) return;
        }
        var page = _menu.upgradePage?.GetComponent<UpgradePage>();
        if (page is { IsEnabled: true })
        {
            Shop(page);
            return;
        }
        if (_menu.View is not { Visible: true, Interactable: true } || !_menu.IsActiveAndEnabled) return;
        if (!_shopped)
        {
            _shopStat = UpgradeSystem.Instance?.CheapestAffordable();
            _buyTapped = false;
            _shopTaps = 0;
            if (_shopStat != null && page != null && Tap(_menu.upgradeButton, ShopTapCooldown)) return;
            _shopped = true;
        }
        _playButton ??= FindPlayButton(_menu);
        if (!Tap(_playButton, MenuClickCooldown)) return;
        var counters = _engine.GetService<RunCounters>();
        _levelStartTime = _engine.Time.unscaledTime;
        _killsAtStart = counters?.Get("kills") ?? 0;
        _shotsAtStart = counters?.Get("shotsFired") ?? 0;
    }

    private void Shop(UpgradePage page)
    {
        if (page.View is not { Visible: true, Interactable: true }) return;
        // A tap the page does not answer is not repeated for ever: a few, and the bot leaves.
        if (!_shopped && _shopStat is { } stat && ++_shopTaps <= ShopTapLimit)
        {
            var tab = stat switch
            {
                UpgradeStat.Damage => page.damageUpgrade,
                UpgradeStat.Armor => page.armorUpgrade,
                _ => page.reloadUpgrade,
            };
            // The purchase button sells the selected tab's stat, so the bot buys only once its tab is selected.
            if (tab is { IsSelected: false })
            {
                if (Tap(tab.GetComponent<Button>(), ShopTapCooldown)) return;
            }
            else if (tab != null && !_buyTapped)
            {
                _buyTapped = true;
                if (Tap(page.upgradeButton?.Button, ShopTapCooldown)) return;
            }
        }
        // Bought, or nothing to buy here after all: one purchase per visit, then back to the menu.
        _shopped = true;
        Tap(page.exitButton, ShopTapCooldown);
    }

    // Puts the bot's finger on the middle of a shown, usable button; false when it cannot be tapped.
    private bool Tap(Button? button, int cooldown)
    {
        if (button == null || !button.IsActiveAndEnabled || !button.interactable) return false;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return false;
        _input.Touch(PointerId, rect.ScreenRect.Center);
        _touching = true;
        _menuCooldown = cooldown;
        return true;
    }

    // On the result screen the bot reads the result for a moment, then taps the real Continue button.
    private void PressContinueOnTheResult()
    {
        if (_touching) return;
        if (_engine.GetService<IResultPanel>() is not ResultPanel panel || !panel.IsShown
            || panel.continueButton is not { ActiveInHierarchy: true } shown)
        {
            _resultSeenFrames = 0;
            return;
        }
        if (++_resultSeenFrames < ResultReadFrames) return;
        if (Tap(shown.GetComponentInChildren<Button>(), _menuCooldown)) _resultSeenFrames = 0;
    }

    // Indexed loops: the bot looks for the menu every frame of a scene that has none, and must not allocate.
    private MainMenuPage? FindMenu()
    {
        var scenes = _engine.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].RootObjects;
            for (var j = 0; j < roots.Count; j++)
            {
                var page = roots[j].GetComponentInChildren<MainMenuPage>(true);
                if (page != null) return page;
            }
        }
        return null;
    }

    private static Button? FindPlayButton(MainMenuPage page)
    {
        var buttons = new List<Button>();
        page.GameObject.GetComponentsInChildren(buttons, true);
        foreach (var b in buttons)
            if (b.GameObject.Name == "PlayButton") return b;
        return null;
    }

    // A stick too gentle to outlast the drag area's return to 0 would never arrive: small errors get a floor.
    private float Stick(float errorDegrees)
    {
        if (MathF.Abs(errorDegrees) < onTargetDegrees * 0.4f) return 0f;
        var v = Math.Clamp(errorDegrees * stickPerDegree, -1f, 1f);
        return MathF.Abs(v) < minimumStick ? MathF.CopySign(minimumStick, v) : v;
    }

    // The turret lags the view: wait until the barrel itself points at the target.
    private bool GunOn(Vector3 aimAt)
    {
        var gun = PlayerTankGunController.Instance;
        var muzzle = gun?.barrelOut ?? gun?.barrel;
        if (muzzle == null) return true;
        var to = aimAt - muzzle.Position;
        if (to.LengthSquared() < 1e-6f) return true;
        var cos = Vector3.Dot(Vector3.Normalize(to), muzzle.Forward);
        return cos > MathF.Cos(onTargetDegrees * 1.5f * (MathF.PI / 180f));
    }

    // The nearest live target the gun can reach (a clear line, or a blast close enough); the nearest of
    // all when every one is behind cover, so that the bot keeps trying rather than idling.
    private DamageReceiver? Nearest(PlayerTankController tank)
    {
        var from = tank.Transform.Position;
        DamageReceiver? best = null, bestCovered = null;
        float bestDistance = float.PositiveInfinity, bestCoveredDistance = float.PositiveInfinity;
        foreach (var r in DamageReceiver.All(_engine))
        {
            if (r.Health <= 0 || r.GameObject.IsDestroyed || !r.IsActiveAndEnabled) continue;
            if (r.Transform == tank.Transform || !InRunningStep(r)) continue;
            var d = Vector3.DistanceSquared(from, r.Transform.Position);
            if (Reachable(tank, r))
            {
                if (d < bestDistance) { bestDistance = d; best = r; }
            }
            else if (d < bestCoveredDistance) { bestCoveredDistance = d; bestCovered = r; }
        }
        return best ?? bestCovered;
    }

    private bool Reachable(PlayerTankController tank, DamageReceiver r)
    {
        var gun = PlayerTankGunController.Instance;
        var from = (gun?.barrelOut ?? gun?.mainGun ?? tank.Transform).Position;
        var at = AimPoint(r);
        var dir = at - from;
        var length = dir.Length();
        if (length < 1e-3f) return true;
        if (!_engine.Physics().Raycast(from, dir, out var hit, length + 1f, PhysicsLayers.DefaultRaycastLayers, false, tank.Body)) return true;
        return ColliderBinder.OwnerOf(hit.collider) == r.GameObject || Vector3.Distance(hit.point, at) < TankAmmoProjectile.BlastRadius * 0.8f;
    }

    // Inside a level only what the running step still waits for: a later step's enemies are left
    // alone, as a player would. Something standing outside any step (a range target) is fair game.
    private static bool InRunningStep(DamageReceiver r)
    {
        var step = r.GetComponentInParent<LevelStep>();
        if (step == null) return true;
        var target = r.GetComponent<IStepTarget>();
        return target != null && step.IsRunning && step.Targets.Contains(target);
    }

    // The middle of the target's solid shapes if it has any, else its origin raised a little.
    private static Vector3 AimPoint(DamageReceiver r)
    {
        var c = r.GetComponent<Collider>() ?? r.GameObject.GetComponentInChildren<Collider>(false);
        return c != null ? c.Transform.TransformPoint(c.center) : r.Transform.Position + new Vector3(0f, 0.8f, 0f);
    }
}
