/*
 * Tests the main menu page against a small made-up campaign: the chapter and mission it names, the
 * upgrade badge, the way from Play to the loading cover, and the drawing of chapter pictures. Make
 * wires a page to its config, level list, position variable, camera and loading panel, and returns
 * them together as a Menu. A test sets the position or registers a service first and then calls
 * Show, which reads them to fill in the page.
 */
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.Tests.sound;
using Breachline.Game.ui;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

public class MainMenuPageTests
{
    /// <summary>
    /// Gives a fixed answer to the page's question whether an upgrade can be bought. It takes
    /// effect once registered as the engine's IUpgradeOffer service.
    /// </summary>
    private sealed class Offer(bool available) : IUpgradeOffer
    {
        public bool IsUpgradeAvailable() => available;
    }

    private sealed class Menu
    {
        public required UiFixture f;
        public required MainMenuPage page;
        public required LoadingPanel loading;
        public required VirtualCamera camera;
        public required SharedVariable<int> position;
    }

    private static Menu Make()
    {
        var f = new UiFixture();
        SoundFixture.Catalog.AttachTo(f.Engine);
        // The new object is not kept here: the manager is reached later through the engine's
        // services, where the Play test looks it up.
        f.Do(() => _ = new SoundManager(new SharedVariable<bool> { initialValue = true }, new SharedVariable<bool> { initialValue = true }));
        var config = new ChapterConfig
        {
            chapters =
            [
                new ChapterItem { key = "Old Town", levels = [new LevelConfig(), new LevelConfig()] },
                new ChapterItem { key = "Dune Base", levels = [new LevelConfig()] },
                new ChapterItem { key = null!, levels = [new LevelConfig()] },
            ],
        };
        // Flat list of the campaign's missions as chapter and level indices, both from zero. The
        // current position indexes this list, so position 1 gives (0, 1), the first chapter's
        // second level, shown as MISSION 2.
        var data = new DataManager { levelInfos = [new LevelInfo(0, 0), new LevelInfo(0, 1), new LevelInfo(1, 0), new LevelInfo(2, 0)] };
        var position = new SharedVariable<int>();
        // Built before the menu, because the page's setup below needs a reference to it.
        var loading = f.Page("Loading", "LoadingPanel", true, go => go.AddComponent<LoadingPanel>()).GetComponent<LoadingPanel>()!;
        var camera = f.Engine.CreateObject("MenuCamera").AddComponent<VirtualCamera>();
        var view = f.Page("Menu", null, false, go =>
        {
            var p = go.AddComponent<MainMenuPage>();
            p.chapterConfig = config;
            p.dataManager = data;
            p.currentLevelIndex = position;
            p.chapterNameText = UiBuilder.Label(go.Transform, "Chapter", "");
            p.levelText = UiBuilder.Label(go.Transform, "Mission", "");
            p.chapterIconImage = UiBuilder.Panel(go.Transform, "Icon", Vector4One);
            p.upgradeButton = UiBuilder.Button(go.Transform, "Upgrade", "UPGRADE");
            p.upgradeShiny = p.upgradeButton.GameObject.AddComponent<ShineEffect>();
            p.upgradeIndicator = f.Engine.CreateObject("Badge", p.upgradeButton.Transform);
            p.mainMenuCamera = camera;
            p.loadingPanel = loading;
        });
        return new Menu { f = f, page = view.GetComponent<MainMenuPage>()!, loading = loading, camera = camera, position = position };
    }

    private static readonly System.Numerics.Vector4 Vector4One = System.Numerics.Vector4.One;

    [Theory]
    [InlineData(0, "Old Town", "MISSION 1")]
    [InlineData(1, "Old Town", "MISSION 2")]
    [InlineData(2, "Dune Base", "MISSION 1")]
    [InlineData(3, "", "MISSION 1")]    // a chapter without a name shows none
    [InlineData(9, "", "MISSION 1")]    // past the list: the nearest entry
    public void Show_names_the_chapter_and_the_mission_within_it_at_the_current_position(int index, string chapter, string mission)
    {
        var m = Make();
        m.position.Value = index;
        m.f.Do(() => m.page.Show());
        Assert.Equal(chapter, m.page.chapterNameText!.text);
        Assert.Equal(mission, m.page.levelText!.text);
        Assert.True(m.page.View!.Visible);
        Assert.True(m.camera.Enabled);
        Assert.False(m.page.chapterIconImage!.Enabled); // these chapters have no picture
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_upgrade_badge_and_shine_follow_whether_an_upgrade_is_affordable(bool available)
    {
        var m = Make();
        m.f.Engine.AddService<IUpgradeOffer>(new Offer(available));
        // The badge starts in the opposite state, so the test passes only if Show itself sets it,
        // in both directions.
        m.page.upgradeIndicator!.SetActive(!available);
        m.f.Do(() => m.page.Show());
        Assert.Equal(available, m.page.upgradeIndicator.ActiveSelf);
        Assert.Equal(available, m.page.upgradeShiny!.IsPlaying);
    }

    [Fact]
    public void Without_an_upgrade_system_nothing_is_on_offer()
    {
        var m = Make();
        m.f.Do(() => m.page.Show());
        Assert.False(m.page.upgradeIndicator!.ActiveSelf);
        Assert.False(m.page.upgradeShiny!.IsPlaying);
    }

    [Fact]
    public void Play_clicks_announces_the_mission_hides_the_menu_and_covers_the_screen()
    {
        var m = Make();
        m.f.Do(() => m.page.Show());
        m.f.StepSeconds(0.3f);
        // The cover starts visible in this fixture. It is hidden first, so that its being visible
        // at the end is the work of ButtonPlay.
        m.f.Do(() => m.loading.View!.Hide(0f));
        m.f.StepSeconds(0.3f);
        m.f.Do(() => m.page.ButtonPlay());
        m.f.Step(3);
        // The order matters as well as the keys: the click comes before the mission announcement,
        // and both are still active after three frames.
        Assert.Equal(["ui_click", "mission_start"], m.f.Engine.GetService<SoundManager>()!.ActiveSounds.Select(s => s.key));
        Assert.False(m.page.View!.Visible);
        Assert.False(m.camera.Enabled);
        Assert.True(m.loading.View!.Visible);
    }

    [Fact]
    public void A_chapter_picture_renders_its_shapes_once_and_an_unknown_id_finds_none()
    {
        var m = Make();
        Assert.Null(IconPicture.Find(m.f.Engine, "assets/no-such-icon"));
        var picture = new IconPicture
        {
            size = 16,
            shapes = [new IconShape { kind = IconShape.Kind.Ellipse, center = new(0.5f, 0.5f), size = new(0.5f, 0.5f), color = new(1, 0, 0, 1) }],
        };
        var tex = picture.Texture;
        Assert.Same(tex, picture.Texture); // rendered once
        // Byte offset of the pixel at row 8, column 8: 16 pixels to a row and four bytes to a
        // pixel, so (128 + 8) * 4 = 544. Bytes 544 to 547 hold its red, green, blue and alpha.
        var centre = (8 * 16 + 8) * 4;
        Assert.Equal([255, 0, 0, 255], tex.Rgba[centre..(centre + 4)]);
        Assert.NotEqual(255, tex.Rgba[0]); // the corner is background, not the shape
    }
}
