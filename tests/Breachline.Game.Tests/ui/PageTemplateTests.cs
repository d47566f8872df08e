/*
 * Builds the game's UI and play control templates from the real content folder and checks that
 * they fit, read well and behave at three window sizes. NewEngine makes an engine of a given size
 * with the shared catalog attached; a test instantiates templates on it, fills in their data and
 * shows them. Calls into the pages are made while the engine is current, and frames are then
 * stepped so that layout and animations settle before rectangles are measured. Rectangles are in
 * window pixels with Y growing upward, while font sizes and preferred sizes need PixelScale to
 * become pixels.
 */
using System.Numerics;
using Breachline.Desktop.Content;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Audio;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>The game's own page templates, built from the content folder as the game scene builds them.</summary>
public class PageTemplateTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, since reading the content
    /// folder is needed just once. Each test still attaches it to an engine of its own.
    /// </summary>
    private static readonly Lazy<ContentCatalog> Catalog = new(() => ContentCatalog.LoadDirectory(ContentValidationCommand.DefaultContentDir()));


    private sealed class Game
    {
        public required Engine engine;
        public required MainMenuPage menu;
        public required LoadingPanel loading;

        public void Step(int frames)
        {
            for (var i = 0; i < frames; i++) engine.Step(1f / 60f);
        }
    }

    // A window-sized engine with the UI, tweens, audio and the game's content, as the game scene has them.
    private static Engine NewEngine(int width, int height)
    {
        var engine = new Engine(1, new Log { WriteToStderr = false });
        engine.AddModule(new TweenEngine());
        engine.AddModule(new UiSystem());
        engine.AddModule(new AudioSystem());
        // The size is set before any template is instantiated, so the pages are laid out for this
        // window from their first frame.
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        Catalog.Value.AttachTo(engine);
        return engine;
    }

    private static Game Build(int width, int height, string chapterName)
    {
        var engine = NewEngine(width, height);
        var catalog = Catalog.Value;
        var menu = engine.Instantiate(catalog.GetTemplate("templates/ui/MainMenu")).GetComponent<MainMenuPage>()!;
        var loading = engine.Instantiate(catalog.GetTemplate("templates/ui/LoadingPanel")).GetComponent<LoadingPanel>()!;
        // The templates come without campaign data, so one chapter with one level is put in by
        // hand, before the first frame is stepped. The level list and the config must agree:
        // LevelInfo(0, 0) points at the single level defined here.
        menu.chapterConfig = new ChapterConfig { chapters = [new ChapterItem { key = chapterName, icon = "assets/ui/icons/snow", levels = [new LevelConfig()] }] };
        menu.dataManager = new DataManager { levelInfos = [new LevelInfo(0, 0)] };
        menu.currentLevelIndex = new SharedVariable<int>();
        // The two templates are instantiated separately, so the menu has to be given the cover
        // that its Play button raises.
        menu.loadingPanel = loading;
        return new Game { engine = engine, menu = menu, loading = loading };
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    public void The_menu_fits_the_window_with_readable_labels(int width, int height)
    {
        var g = Build(width, height, "Frozen Forest"); // the longest name a chapter may have: 13 letters
        using (g.engine.MakeCurrent()) g.menu.Show();
        // Twenty frames are a third of a second, time for the page to appear and its labels to get
        // their final rectangles.
        g.Step(20);
        var labels = new List<Text>();
        g.menu.GameObject.GetComponentsInChildren(labels);
        Assert.Contains(labels, t => t.text == "Frozen Forest");
        Assert.Contains(labels, t => t.text == "MISSION 1");
        Assert.Contains(labels, t => t.text == "PLAY");
        var screen = new UiRect(0, 0, width, height);
        foreach (var t in labels)
        {
            // Empty or inactive labels draw nothing, so their boxes may lie anywhere.
            if (t.text.Length == 0 || !t.IsActiveAndEnabled) continue;
            var r = t.Rect;
            Assert.True(r.X >= screen.X && r.Y >= screen.Y && r.X + r.Width <= width && r.Y + r.Height <= height, $"'{t.text}' at {r} leaves the {width}×{height} window");
            // PreferredSize is in layout units and Rect in pixels, hence the scale; one pixel is
            // allowed for rounding. A text 200 units wide at scale 0.7 needs 140 pixels and passes
            // in a box of 139 or more.
            Assert.True(t.PreferredSize.X * t.PixelScale <= r.Width + 1f, $"'{t.text}' is wider than its box at {width}×{height}");
            // The floor of 14 pixels applies after scaling: a font size of 20 just passes at scale
            // 0.7 and fails at 0.6.
            Assert.True(t.fontSize * t.PixelScale >= 14f, $"'{t.text}' is {t.fontSize * t.PixelScale:0.#} px high at {width}×{height}");
        }
        var icon = g.menu.chapterIconImage!;
        Assert.True(icon.Enabled);
        Assert.NotNull(icon.texture);
    }

    [Fact]
    public void The_play_button_starts_the_way_into_the_level()
    {
        var g = Build(1280, 720, "Old Town");
        using (g.engine.MakeCurrent()) g.menu.Show();
        g.Step(20);
        // The button is found by its path and pressed as a player would, so this also checks that
        // the template binds it to the page's play action.
        var play = g.menu.Transform.Find("Column/PlayButton")!.GameObject.GetComponent<Button>()!;
        using (g.engine.MakeCurrent()) play.Press();
        Assert.False(g.menu.View!.Visible);
        Assert.True(g.loading.View!.Visible);
        Assert.Equal("Loading", g.loading.infoText!.text);
    }

    [Fact]
    public void The_loading_cover_is_up_from_its_first_frame_and_the_menu_waits_hidden()
    {
        var g = Build(1280, 720, "Old Town");
        // Neither page has been shown by a call at this point, so the states checked below come
        // from the templates themselves.
        g.Step(2);
        Assert.Equal(1f, g.loading.View!.CanvasGroup!.alpha);
        Assert.True(g.loading.View.Interactable);
        Assert.Equal(0f, g.menu.View!.CanvasGroup!.alpha);
        Assert.False(g.menu.View.Interactable);
        using (g.engine.MakeCurrent())
        {
            Assert.Same(g.loading, PanelManager.Get<LoadingPanel>());
            Assert.Same(g.menu, PanelManager.Get<MainMenuPage>());
        }
        Assert.False(g.menu.upgradeIndicator!.ActiveSelf);
        Assert.Equal(Vector4.One, g.menu.chapterIconImage!.color);
    }

    /// <summary>
    /// Five screens, each at a wide, a smaller and a taller than wide window. The names select the
    /// branch that builds the screen and the labels expected on it, so a new name needs an entry in
    /// both places.
    /// </summary>
    public static TheoryData<string, int, int> PlayScreens => new()
    {
        { "result", 1920, 1080 }, { "result", 1280, 720 }, { "result", 800, 900 },
        { "settings", 1920, 1080 }, { "settings", 1280, 720 }, { "settings", 800, 900 },
        { "menu settings", 1920, 1080 }, { "menu settings", 1280, 720 }, { "menu settings", 800, 900 },
        { "hud", 1920, 1080 }, { "hud", 1280, 720 }, { "hud", 800, 900 },
        { "window settings", 1920, 1080 }, { "window settings", 1280, 720 }, { "window settings", 800, 900 },
    };

    [Theory]
    [MemberData(nameof(PlayScreens))]
    public void Play_screens_fit_the_window_with_readable_labels(string page, int width, int height)
    {
        using var displayFolder = new TempFolder("bl-display-");
        var engine = NewEngine(width, height);
        var catalog = Catalog.Value;
        GameObject root;
        using (engine.MakeCurrent())
        {
            if (page == "result")
            {
                // A lost level with every reward row: the fullest the screen gets.
                var result = engine.Instantiate(catalog.GetTemplate("templates/ui/ResultPanel")).GetComponent<ResultPanel>()!;
                engine.Step(1f / 60f);
                // A non-zero amount is what gives an entry its row. The value 12 also turns up in
                // the expected label "SWAT DOWN  x12".
                foreach (var entry in result.rewardManager!.rewards) entry.amountVariable.Value = 12;
                result.Show(false);
                root = result.GameObject;
            }
            else if (page == "hud")
            {
                var hud = engine.Instantiate(catalog.GetTemplate("templates/ui/GameHud")).GetComponent<GameHudManager>()!;
                engine.Step(1f / 60f);
                hud.Init();
                root = hud.GameObject;
            }
            else
            {
                // In a window the page also offers the display's switches: fullscreen and graphics quality.
                if (page == "window settings") engine.AddService(new DisplaySettings(displayFolder.Path, engine.Log));
                var settings = engine.Instantiate(catalog.GetTemplate("templates/ui/SettingsPage")).GetComponent<SettingsPage>()!;
                engine.Step(1f / 60f);
                // The argument tells the page whether it was opened during play. True brings
                // RESTART, false brings QUIT GAME, as the label checks near the end confirm.
                settings.Show(page != "menu settings");
                root = settings.GameObject;
            }
        }
        // Six seconds of frames, so that the result screen's step by step sequence is over and its
        // last buttons are on show before anything is measured.
        for (var i = 0; i < 60 * 6; i++) engine.Step(1f / 60f);

        var graphics = new List<Graphic>();
        root.GetComponentsInChildren(graphics);
        var labels = new List<string>();
        foreach (var g in graphics)
        {
            // Graphics that are switched off or have no width cannot be seen, so they are neither
            // measured nor counted among the labels.
            if (!g.IsActiveAndEnabled || g.Rect.Width <= 0f) continue;
            if (g is Text shownText) labels.Add(shownText.text);
            var r = g.Rect;
            var what = g is Text t0 ? $"'{t0.text}'" : g.GameObject.Name;
            // Half a pixel of slack on each side absorbs rounding in the scaled layout.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{what} at {r} leaves the {width}×{height} window");
            // Images have now had their only check; the width and height checks below concern text
            // that has something to show.
            if (g is not Text t || t.text.Length == 0) continue;
            Assert.True(t.PreferredSize.X * t.PixelScale <= r.Width + 1f, $"{what} is wider than its box at {width}×{height}");
            Assert.True(t.fontSize * t.PixelScale >= 14f, $"{what} is {t.fontSize * t.PixelScale:0.#} px high at {width}×{height}");
        }
        // Guards the loop above against passing on an empty or half-built screen: these labels
        // must have been found active. The last case stands for "settings".
        string[] expected = page switch
        {
            "result" => ["MISSION FAIL", "SWAT DOWN  x12", "CONTINUE", "REPLAY"],
            "hud" => ["II", "N"],
            "menu settings" => ["SETTINGS", "MUSIC", "QUIT GAME"],
            "window settings" => ["SETTINGS", "FULLSCREEN", "GRAPHICS", "HIGH", "RESTART"],
            _ => ["SETTINGS", "MUSIC", "RESTART"],
        };
        foreach (var label in expected) Assert.Contains(label, labels);
        // Play is left through the menu before the game is quit; the menu has no level to restart.
        if (page == "settings") Assert.DoesNotContain("QUIT GAME", labels);
        if (page == "menu settings") Assert.DoesNotContain("RESTART", labels);
        if (page == "window settings")
        {
            var graphicsRow = root.Transform.Find("Box/Graphics")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var buttons = root.Transform.Find("Box/In Game")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // Y grows upward, so the row's lower edge must not be below the buttons' upper edge.
            // The two display rows make this the fullest form of the box.
            Assert.True(graphicsRow.Y >= buttons.Y + buttons.Height, $"the graphics row {graphicsRow} runs into the buttons {buttons} at {width}×{height}");
        }
        if (page == "hud")
        {
            var pause = root.GetComponent<GameHudManager>()!.pauseButton!.GetComponent<RectTransform>()!.ScreenRect;
            var compass = root.GetComponentInChildren<CompassBar>()!.GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles overlap when their spans cross on both axes. Being apart on one axis
            // is enough to pass.
            Assert.False(pause.X < compass.X + compass.Width && compass.X < pause.X + pause.Width
                         && pause.Y < compass.Y + compass.Height && compass.Y < pause.Y + pause.Height,
                $"the pause button {pause} covers the compass bar {compass} at {width}×{height}");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: spans 0 to 10
    /// and 10 to 20 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Allows half a pixel beyond each edge, so that rounding does not fail a widget placed flush
    /// with the window.
    /// </summary>
    private static bool Inside(UiRect r, int width, int height) =>
        r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f;

    /// <summary>Where the fight is seen: the middle half of the window each way.</summary>
    private static UiRect Middle(int width, int height) => new(width * 0.25f, height * 0.25f, width * 0.5f, height * 0.5f);

    /// <summary>
    /// The path names children from the root down, as in "Box/Title". If a template renames one of
    /// them, the lookup finds nothing and the test stops with a null reference here.
    /// </summary>
    private static UiRect RectOf(GameObject root, string path) =>
        root.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;

    // The controls of play and the HUD over them as the game builds both, at a stop: every control
    // keeps to an edge, clear of the others and of the middle of the view, with a label that says
    // what it is and reads at the window's size.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    public void The_controls_of_play_keep_to_the_edges_clear_of_each_other_and_of_the_fight(int width, int height)
    {
        var engine = NewEngine(width, height);
        var catalog = Catalog.Value;
        GameObject controls, hud;
        using (engine.MakeCurrent())
        {
            controls = engine.Instantiate(catalog.GetTemplate("templates/tank/PlayControls"));
            hud = engine.Instantiate(catalog.GetTemplate("templates/ui/GameHud"));
            engine.Step(1f / 60f);
            hud.GetComponent<GameHudManager>()!.Init();
            // The tank's state machine is a shared asset, fetched from the registry of this
            // engine. Changing it to ThirdPerson brings up the controls for a stop, so both
            // templates must already exist to react.
            engine.GetService<AssetRegistry>()!.Get<TankStateMachine>("assets/tank/TankStateMachine").ChangeState(TankStateMachine.States.ThirdPerson);
        }
        for (var i = 0; i < 30; i++) engine.Step(1f / 60f);
        // Half a second later the key hint must be fully faded in, or its place would be measured
        // while it is not properly on show.
        Assert.Equal(1f, controls.GetComponent<PlayControls>()!.KeysHint!.alpha, 3);

        // At 1280×720 this is X from 320 to 960 and Y from 180 to 540.
        var middle = Middle(width, height);
        var canvas = "Play Controls/";
        var widgets = new (string name, UiRect rect)[]
        {
            ("fire button", RectOf(controls, canvas + "Fire Button")),
            ("zoom", RectOf(controls, canvas + "Zoom")),
            ("aim speed", RectOf(controls, canvas + "Sensitivity")),
            ("health bar", RectOf(controls, canvas + "Health")),
            ("key hint", RectOf(controls, canvas + "Keys Hint")),
            ("pause button", RectOf(hud, "Pause")),
            ("compass", RectOf(hud, "Compass")),
        };
        for (var i = 0; i < widgets.Length; i++)
        {
            var (name, r) = widgets[i];
            Assert.True(r.Width > 0f && Inside(r, width, height), $"the {name} at {r} leaves the {width}×{height} window");
            Assert.False(Overlap(r, middle), $"the {name} at {r} covers the middle of the fight {middle} at {width}×{height}");
            // Starting at i + 1 compares each pair once and no widget with itself: seven widgets
            // make 21 pairs.
            for (var j = i + 1; j < widgets.Length; j++)
                Assert.False(Overlap(r, widgets[j].rect), $"the {name} at {r} overlaps the {widgets[j].name} at {widgets[j].rect} at {width}×{height}");
        }

        // Only the aiming aids stand over the middle: the crosshair, the gunsight ring and the
        // invisible drag area. Everything else drawn stays in the window and off the middle.
        var graphics = new List<Graphic>();
        // Collected from the controls alone. The HUD's pause button and compass were checked as
        // widgets above.
        controls.GetComponentsInChildren(graphics);
        var labels = new List<string>();
        foreach (var g in graphics)
        {
            if (!g.IsActiveAndEnabled || g.Rect.Width <= 0f) continue;
            // Despite its name this holds the parent's name, or an empty text at the root. It lets
            // the parts of the crosshair be skipped together with the crosshair itself.
            var path = g.Transform.Parent?.GameObject.Name ?? "";
            if (g.GameObject.Name is "Aim Drag Area" or "Zoom Overlay" || path == "Cross Hair" || g.GameObject.Name == "Cross Hair") continue;
            var what = g is Text named ? $"'{named.text}'" : g.GameObject.Name;
            Assert.True(Inside(g.Rect, width, height), $"{what} at {g.Rect} leaves the {width}×{height} window");
            Assert.False(Overlap(g.Rect, middle), $"{what} at {g.Rect} covers the middle of the fight at {width}×{height}");
            if (g is not Text t || t.text.Length == 0) continue;
            labels.Add(t.text);
            Assert.True(t.PreferredSize.X * t.PixelScale <= g.Rect.Width + 1f, $"{what} is wider than its box at {width}×{height}");
            Assert.True(t.fontSize * t.PixelScale >= 14f, $"{what} is {t.fontSize * t.PixelScale:0.#} px high at {width}×{height}");
        }
        foreach (var label in new[] { "ZOOM", "X1.0", "AIM SPEED", "0.50", "FIRE" }) Assert.Contains(label, labels);
    }

    /// <summary>
    /// Two outcomes, three row counts and three window sizes make 18 cases. Zero rows covers the
    /// line that replaces the rows.
    /// </summary>
    public static TheoryData<bool, int, int, int> ResultFits
    {
        get
        {
            var data = new TheoryData<bool, int, int, int>();
            foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (800, 900) })
                foreach (var rows in new[] { 0, 1, 3 })
                {
                    data.Add(true, rows, w, h);
                    data.Add(false, rows, w, h);
                }
            return data;
        }
    }

    // The result screen as the game builds it, once its sequence has run: the box holds its title,
    // its rows, the total and the buttons with no gap left over; a level that paid nothing says so
    // in one line; Continue stands alone in the middle after a win and beside Replay after a loss.
    [Theory]
    [MemberData(nameof(ResultFits))]
    public void The_result_box_fits_its_rows_and_the_buttons_sit_together(bool won, int rows, int width, int height)
    {
        var engine = NewEngine(width, height);
        ResultPanel result;
        using (engine.MakeCurrent())
        {
            result = engine.Instantiate(Catalog.Value.GetTemplate("templates/ui/ResultPanel")).GetComponent<ResultPanel>()!;
            engine.Step(1f / 60f);
            var entries = result.rewardManager!.rewards;
            Assert.True(entries.Count >= rows);
            // Gives the first entries amounts of 2, 3 and 4 and leaves the others untouched, so
            // exactly the requested number of rows should appear.
            for (var i = 0; i < rows; i++) entries[i].amountVariable.Value = 2 + i;
            result.Show(won);
        }
        for (var i = 0; i < 60 * 6; i++) engine.Step(1f / 60f);

        var root = result.GameObject;
        var box = result.panelBox!.ScreenRect;
        // Pixels per layout unit. Dividing a measured gap by it gives layout units, so one limit
        // serves the three window sizes.
        var unit = result.panelBox.PixelScale;
        var title = RectOf(root, "Box/Title");
        var total = RectOf(root, "Box/Total");
        var next = result.continueButton!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Inside(box, width, height), $"the box {box} leaves the {width}×{height} window");
        foreach (var part in new[] { title, total, next })
            Assert.True(part.X >= box.X && part.Max.X <= box.Max.X && part.Y >= box.Y && part.Max.Y <= box.Max.Y, $"{part} sticks out of the box {box}");

        // Rows first to last, then the total: each gap at most a small margin, so no empty band.
        var bands = new List<UiRect> { title };
        foreach (var item in result.rewardManager!.ActiveRewardItems) bands.Add(item.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(rows, bands.Count - 1);
        bands.Add(total);
        bands.Add(next);
        for (var i = 1; i < bands.Count; i++)
        {
            // From the lower edge of one band to the upper edge of the next. A gap of 20 pixels at
            // scale 0.5 is 40 units and passes; overlapping bands give a negative gap and fail.
            var gap = bands[i - 1].Y - bands[i].Max.Y;
            Assert.InRange(gap / unit, 0f, 48f);
        }
        // The last gap, from the button down to the lower edge of the box, is held to the same
        // limit.
        Assert.InRange((next.Y - box.Y) / unit, 0f, 48f);

        var paid = result.paidLine!.ActiveInHierarchy;
        var nothing = result.noRewardLine!;
        // Exactly one of the two lines shows: the paid line when there are rows, the no reward
        // line when there are none.
        Assert.Equal(rows > 0, paid);
        Assert.Equal(rows == 0, nothing.ActiveInHierarchy);
        if (rows == 0) Assert.Equal("NO REWARD THIS TIME", nothing.GetComponent<Text>()!.text);

        var middle = box.Center.X;
        if (won)
        {
            Assert.False(result.replayButton!.ActiveSelf);
            // Precision 0 compares the centres rounded to whole pixels.
            Assert.Equal(middle, next.Center.X, 0);
        }
        else
        {
            var again = result.replayButton!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(result.replayButton.ActiveSelf);
            Assert.Equal(next.Y, again.Y, 1);
            Assert.Equal(result.buttonSpacing, (next.X - again.Max.X) / unit, 1);
            // After a loss it is the pair that is centred, with Replay on the left. Replay from
            // 100 to 300 and Continue from 320 to 520 have their middle at (100 + 520) / 2 = 310.
            Assert.Equal(middle, (again.X + next.Max.X) * 0.5f, 0);
        }
    }

    // The upgrade page as the game builds it: short of money the buy button is dimmed, its price in
    // the warning colour, and a press puts "Not Enough Money!" in a toast that fits the window;
    // money that arrives while the page shows lifts the button back to its full look.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    public void The_upgrade_button_shows_when_the_money_falls_short_and_says_so_when_pressed(int width, int height)
    {
        var engine = NewEngine(width, height);
        UpgradePage page;
        using (engine.MakeCurrent())
        {
            page = engine.Instantiate(Catalog.Value.GetTemplate("templates/ui/UpgradePage")).GetComponent<UpgradePage>()!;
            // The toast is drawn by this template, which must exist before the button is pressed.
            engine.Instantiate(Catalog.Value.GetTemplate("templates/ui/LineInfo"));
            engine.Step(1f / 60f);
            // Thirty short of the price of 150 that the button shows below.
            page.money!.Value = 120;
            page.Show();
        }
        for (var i = 0; i < 30; i++) engine.Step(1f / 60f);
        var button = page.upgradeButton!;
        var face = button.Button!.targetGraphic!;
        // Works out the undimmed colour by dividing the tint back out: a face of 0.3 under a tint
        // of 0.5 comes from 0.6. The last part of the test compares the restored face with this
        // value.
        var full = face.color / button.dimmedTint;
        Assert.Equal("150", button.priceText!.text);
        Assert.Equal(button.warningColor, button.priceText.color);
        Assert.True(face.color.X < full.X * 0.7f, $"the face {face.color} is not dimmed from {full}");
        // Dimming is a matter of looks alone. The button has to stay interactable, or the press
        // below could not bring up the message.
        Assert.True(button.Button.IsInteractable);

        using (engine.MakeCurrent()) button.Button.Press();
        engine.Step(1f / 60f);
        Assert.Equal([UpgradeButton.NotEnoughMoney], Toasts.Shown(engine));
        Assert.Equal(120, page.money.Value);
        // Lets the toast finish appearing before its rectangle is measured.
        for (var i = 0; i < 20; i++) engine.Step(1f / 60f);
        var toast = engine.GetService<LineInfo>()!.parent!.GetChild(0).GameObject.GetComponent<LineInfoItem>()!;
        var line = toast.GetComponent<RectTransform>()!.ScreenRect;
        var panel = page.Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(line.X >= 0f && line.Y >= 0f && line.X + line.Width <= width && line.Y + line.Height <= height, $"the toast at {line} leaves the {width}×{height} window");
        var text = toast.messageText!;
        Assert.True(text.PreferredSize.X * text.PixelScale <= text.Rect.Width + 1f, "the message does not fit its toast");

        // Exactly the price, the smallest sum that is enough. Nothing calls Show again, so the
        // button must react to the change of the money variable itself.
        using (engine.MakeCurrent()) page.money.Value = 150;
        engine.Step(1f / 60f);
        Assert.True(Vector4.Distance(full, face.color) < 1e-4f, $"the face {face.color} is not back to {full}");
        Assert.NotEqual(button.warningColor, button.priceText.color);
        Assert.True(button.shiny!.IsPlaying);
    }
}
