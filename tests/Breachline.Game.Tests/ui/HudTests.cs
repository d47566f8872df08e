/*
 * Checks the parts of the in-fight display one by one: HUD visibility, compass, tank icons, damage
 * flash, hit mark, health bar and the Escape key. Make and HitMark build the larger setups, while
 * the smaller tests build their single component in place. Most of the parts react to shared
 * variables, so a test writes the variable and reads the result, stepping frames just where
 * something fades or moves over time. A fixture owns the engine and must be disposed at the end of
 * each test.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;
using States = Breachline.Game.tank.TankStateMachine.States;

namespace Breachline.Game.Tests.ui;

public class HudTests
{
    /// <summary>
    /// Holds the built objects together with the variables that drive them; disposing it disposes
    /// the fixture that owns the engine.
    /// </summary>
    private sealed class Hud : IDisposable
    {
        public required MetaFixture m;
        public required GameHudManager hud;
        public required CompassVisibilityHandler compass;
        public required TankStateMachine tank;
        public required SharedVariable<bool> bulletTime;
        public required SharedVariable<bool> playing;

        public void Dispose() => m.Dispose();
    }

    /// <summary>
    /// Wires the HUD and compass to fresh shared variables, so a test controls them by writing
    /// bulletTime, playing or the tank's state.
    /// </summary>
    private static Hud Make()
    {
        var m = new MetaFixture();
        var tank = new TankStateMachine();
        var bulletTime = new SharedVariable<bool>();
        var playing = new SharedVariable<bool>();
        Canvas canvas = null!;
        GameHudManager hud = null!;
        CompassVisibilityHandler compass = null!;
        // References are assigned inside the build callback, so they are in place before the first
        // step below.
        m.Build("Hud", go =>
        {
            canvas = go.AddComponent<Canvas>();
            var bar = UiBuilder.Rect(go.Transform, "Compass");
            bar.GameObject.AddComponent<CanvasGroup>();
            bar.GameObject.AddComponent<CompassBar>();
            compass = bar.GameObject.AddComponent<CompassVisibilityHandler>();
            compass.tankStateMachine = tank;
            hud = go.AddComponent<GameHudManager>();
            hud.canvas = canvas;
            hud.pauseButton = UiBuilder.Button(go.Transform, "Pause", "II");
            hud.isBulletTime = bulletTime;
            hud.isPlaying = playing;
        });
        m.f.Step();
        return new Hud { m = m, hud = hud, compass = compass, tank = tank, bulletTime = bulletTime, playing = playing };
    }

    [Fact]
    public void The_hud_shows_with_play_and_hides_in_bullet_time_and_after_the_level()
    {
        using var h = Make();
        Assert.False(h.hud.IsShown); // the menu: off
        h.playing.Value = true;
        // Play is set to true before Init, the same order the Escape test uses.
        h.m.f.Do(() => h.hud.Init());
        Assert.True(h.hud.IsShown);
        h.bulletTime.Value = true;
        Assert.False(h.hud.IsShown);
        h.bulletTime.Value = false;
        Assert.True(h.hud.IsShown);
        h.bulletTime.Value = true;
        h.playing.Value = false;     // the level ended during bullet time
        // The end of bullet time normally brings the HUD back, but here play has already stopped,
        // so it must stay hidden.
        h.bulletTime.Value = false;
        Assert.False(h.hud.IsShown);
    }

    [Theory]
    [InlineData(new[] { States.ThirdPerson }, true)]
    [InlineData(new[] { States.ThirdPerson, States.FirstPerson }, true)]
    [InlineData(new[] { States.FirstPerson, States.Idle }, false)]
    [InlineData(new[] { States.Move }, false)]
    [InlineData(new[] { States.ThirdPerson, States.Move, States.ThirdPerson }, true)]
    public void The_compass_is_seen_only_while_the_player_aims(States[] states, bool shown)
    {
        using var h = Make();
        foreach (var s in states)
        {
            // A frame runs after each state, so the compass passes through every state in the list
            // and does not just jump to the last.
            h.m.f.Do(() => h.tank.ChangeState(s));
            h.m.f.Step();
        }
        // Leaves time for the fade, so alpha can be compared with exactly 1 or 0.
        h.m.f.StepSeconds(0.3f);
        Assert.Equal(shown, h.compass.IsShown);
        Assert.Equal(shown ? 1f : 0f, h.compass.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-40, false)] // a heavy hit that skips 1 and 0
    public void A_tank_icon_hides_at_health_one_or_less(int health, bool active)
    {
        using var m = new MetaFixture();
        var hp = new SharedVariable<int> { initialValue = 100 };
        TankIconController icon = null!;
        m.Build("Icon", go => icon = go.AddComponent<TankIconController>());
        icon.health = new SharedReference<int>(hp);
        // The icon gets one frame with full health before the value changes.
        m.f.Step();
        // Going from 100 straight to −40 never passes 1 or 0, so the icon has to compare by range
        // and not wait for an exact value.
        hp.Value = health;
        // Checked without a step, so the icon must react to the change itself.
        Assert.Equal(active, icon.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_flashes_the_damage_panel_and_a_heal_does_not()
    {
        using var m = new MetaFixture();
        var hp = new SharedVariable<int> { initialValue = 100 };
        DamageEffect effect = null!;
        m.Build("Flash", go =>
        {
            effect = go.AddComponent<DamageEffect>();
            effect.damagePanel = go.AddComponent<CanvasGroup>();
            effect.playerHealth = hp;
        });
        m.f.Step();
        // Health rises from 100 to 110, which must leave the panel clear.
        hp.Value = 110;
        Assert.Equal(0f, effect.damagePanel!.alpha);
        // 80 is below the last value, so the panel jumps to full alpha at once, before any frame,
        // and has faded 0.4 s later.
        hp.Value = 80;
        Assert.Equal(1f, effect.damagePanel.alpha);
        m.f.StepSeconds(0.4f);
        Assert.Equal(0f, effect.damagePanel.alpha, 3);
    }

    /// <summary>
    /// Builds a camera, a tank with 100 health and a mark that listens to it. The caller owns the
    /// returned fixture and must dispose it.
    /// </summary>
    private static (MetaFixture m, HitDirectionMark mark, DamageReceiver tank, GameObject camera) HitMark()
    {
        var m = new MetaFixture();
        // The expected positions in the tests are worked out for this size: 1920 / 2 − 80 = 880
        // across and 1080 / 2 − 80 = 460 up.
        m.f.Engine.Screen.Width = 1920;
        m.f.Engine.Screen.Height = 1080;
        GameObject camera = null!, tank = null!;
        HitDirectionMark mark = null!;
        using (m.f.Engine.MakeCurrent())
        {
            // The mark is given a receiver but no camera, so this one carries the main camera tag.
            camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            tank = new GameObject("Tank");
            tank.AddComponent<DamageReceiver>().health = new SharedReference<int>(new SharedVariable<int> { initialValue = 100 });
        }
        m.Build("Hit Mark", go =>
        {
            // Anchored at the middle of the screen with no offset, so anchoredPosition reads
            // directly as a distance from the centre.
            go.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(60f, 90f), Vector2.Zero);
            go.AddComponent<CanvasGroup>();
            var arrow = go.AddComponent<Image>();
            arrow.shape = Image.Shape.Triangle;
            mark = go.AddComponent<HitDirectionMark>();
            mark.receiver = tank.GetComponent<DamageReceiver>();
            mark.edgeMargin = 80f;
        });
        m.f.Step(2);
        return (m, mark, tank.GetComponent<DamageReceiver>()!, camera);
    }

    // The camera at the origin looks along +z with a 60° view on a 1920 × 1080 screen; the mark keeps
    // 80 units off the edges (880 × 460 from the centre) and three quarters of an edge from its corners.
    [Theory]
    [InlineData(0f, 0f, -20f, 0f, -460f, 0f, -1f)]       // straight behind: bottom, pointing down
    [InlineData(20f, 0f, 0f, 880f, 0f, 1f, 0f)]          // to the right: right edge, pointing right
    [InlineData(-40f, 0f, 20f, -880f, 0f, -1f, 0f)]      // ahead but off the screen to the left: left edge, pointing out
    [InlineData(-2f, 0.5f, 20f, -880f, 220f, 0.97f, -0.24f)] // on the screen left of centre: left edge, pointing back in at it
    [InlineData(5f, 3f, 20f, 660f, 460f, -0.8f, -0.6f)]  // on the screen up and right: the top edge, off the corner, pointing down at it
    public void The_hit_mark_sits_at_the_edge_and_points_at_the_shooter(float x, float y, float z, float atX, float atY, float dirX, float dirY)
    {
        var (m, mark, tank, _) = HitMark();
        // The fixture arrives inside a tuple, so a using variable is needed to dispose it when the
        // test ends.
        using var fixture = m;
        m.f.Do(() => tank.Hit(3, new Vector3(x, y, z)));
        m.f.Step();
        Assert.True(mark.IsShowing);
        // The hit still takes its 3 points: 100 − 3 = 97.
        Assert.Equal(97, tank.Health);
        // For a shooter at (5, 3, 20), half the view's height at depth 20 is 20 × tan 30° ≈ 11.55,
        // so it appears about (234, 140) from the centre. Carried on to the top edge, that line
        // reaches x ≈ 767, which is held to 0.75 × 880 = 660. From (660, 460) back to the shooter
        // is (−426, −320), or (−0.8, −0.6) as a unit vector.
        var at = mark.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(atX, at.X, 0);
        Assert.Equal(atY, at.Y, 0);
        // Directions are compared to one decimal, positions above to whole units.
        Assert.Equal(dirX, mark.Direction.X, 1);
        Assert.Equal(dirY, mark.Direction.Y, 1);
        // The arrow's apex is turned the same way.
        var arrow = mark.GetComponent<Image>()!;
        arrow.TriangleCorners(out var apex, out _, out _);
        var pointing = Vector2.Normalize(apex - arrow.Rect.Center);
        // A dot product of unit vectors above 0.99 means the two directions are within about 8
        // degrees.
        Assert.True(Vector2.Dot(pointing, mark.Direction) > 0.99f, $"apex points {pointing}, mark {mark.Direction}");
    }

    [Fact]
    public void The_hit_mark_follows_the_turning_view_for_a_second_then_fades_out()
    {
        var (m, mark, tank, camera) = HitMark();
        using var fixture = m;
        var group = mark.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha);
        tank.Hit(5); // a hit from nowhere in particular (a blast) shows no mark
        m.f.Step();
        Assert.False(mark.IsShowing);
        // The shooter is straight to the left of a camera looking along +z, so the mark points
        // left.
        m.f.Do(() => tank.Hit(3, new Vector3(-20f, 0f, 0f)));
        m.f.Step();
        Assert.Equal(1f, group.alpha);
        Assert.Equal(-1f, mark.Direction.X, 2);
        // The player turns to face the shooter: it is now ahead, at the screen's centre.
        camera.Transform.Rotation = Breachline.Platform.Objects.EulerAngles.ToQuaternion(0f, -90f, 0f);
        m.f.StepSeconds(0.5f);
        Assert.Equal(1f, group.alpha);
        // A shooter dead ahead gives no sideways direction; the mark then sits at the middle of
        // the top edge and points straight down at it.
        Assert.Equal(460f, mark.GetComponent<RectTransform>()!.anchoredPosition.Y, 0);
        Assert.Equal(-1f, mark.Direction.Y, 2);
        // About 0.8 s after the hit the fade is under way, and at 1.1 s it is over.
        m.f.StepSeconds(0.3f);
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        m.f.StepSeconds(0.3f);
        Assert.False(mark.IsShowing);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void A_health_bar_drops_at_once_and_its_back_bar_follows()
    {
        using var m = new MetaFixture();
        var hp = new SharedVariable<int> { initialValue = 100 };
        HealthBar bar = null!;
        m.Build("Bar", go =>
        {
            bar = go.AddComponent<HealthBar>();
            bar.health = new SharedReference<int>(hp);
            bar.frontScrollbar = UiBuilder.FillBar(go.Transform, "Front", Vector4.One, Vector4.One);
            bar.backScrollbar = UiBuilder.FillBar(go.Transform, "Back", Vector4.One, Vector4.One);
        });
        m.f.Step();
        hp.Value = 70;
        // The front bar shows 70 / 100 before any frame runs, while the back bar is still above
        // it.
        Assert.Equal(0.7f, bar.frontScrollbar!.size, 3);
        Assert.True(bar.backScrollbar!.size > 0.7f);
        // Enough time for the back bar to come down to the same value.
        m.f.StepSeconds(1.5f);
        Assert.Equal(0.7f, bar.backScrollbar.size, 3);
        hp.Value = 0;
        // At zero health the whole bar fades away, group and all, once the drop has been shown.
        m.f.StepSeconds(1.8f);
        Assert.Equal(0f, bar.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 120f, 0f)]
    [InlineData(0f, 30f, 120f, 0.25f)]
    [InlineData(0f, -60f, 120f, -0.5f)]
    [InlineData(350f, 10f, 120f, 1f / 6f)]   // across north
    [InlineData(90f, 270f, 120f, float.NaN)] // behind: off the strip
    public void Compass_places_bearings_relative_to_the_heading(float yaw, float bearing, float fov, float expected)
    {
        // The place is the signed shortest turn from heading to bearing, divided by the field of
        // view: 30 / 120 = 0.25. From 350 to 10 the turn is +20 and not −340, giving 20 / 120 =
        // 1/6. A bearing at −60 still lands on the strip's end, −0.5.
        var x = CompassBar.Place(yaw, bearing, fov);
        // NaN is the answer for a bearing off the strip, so that case is tested for NaN itself and
        // not for closeness to a number.
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(x));
        else Assert.Equal(expected, x, 4);
    }

    [Fact]
    public void Esc_opens_and_closes_the_pause_page_only_while_the_pause_button_is_usable()
    {
        using var h = Make();
        var keys = new Breachline.Platform.Input.ScriptedInput();
        // Replaces the engine's input with a scripted one, so that Escape can be pressed from the
        // test.
        h.m.f.Engine.InputSource = keys;
        SettingsPage page = null!;
        h.m.Build("Settings", go =>
        {
            go.AddComponent<CanvasGroup>();
            go.AddComponent<PanelView>();
            page = go.AddComponent<SettingsPage>();
        });
        // The page is built after the HUD, so the link is made here, before the next step.
        h.hud.settingsPage = page;
        h.m.f.Step();
        // Holds the key for one frame and releases it for the next, so successive calls count as
        // separate presses.
        void Esc()
        {
            keys.Hold(Breachline.Platform.Input.Key.Escape);
            h.m.f.Step();
            keys.Release(Breachline.Platform.Input.Key.Escape);
            h.m.f.Step();
        }

        Esc();                                  // the menu: the HUD is off, Esc does not pause
        Assert.False(page.IsOpen);
        h.playing.Value = true;
        h.m.f.Do(() => h.hud.Init());
        // With the HUD now shown, the button's interactable flag is the one thing left that can
        // hold Escape back.
        h.hud.pauseButton!.interactable = false; // a tutorial holding the pause button
        Esc();
        Assert.False(page.IsOpen);
        h.hud.pauseButton.interactable = true;
        Esc();
        Assert.True(page.IsOpen);
        Assert.True(page.IsInGame);
        // Pausing sets the time scale to 0, yet frames still run and read input, which is what
        // lets the next Escape close the page and restore 1.
        Assert.Equal(0f, h.m.f.Engine.Time.timeScale);
        Esc();
        Assert.False(page.IsOpen);
        Assert.Equal(1f, h.m.f.Engine.Time.timeScale);
    }
}
