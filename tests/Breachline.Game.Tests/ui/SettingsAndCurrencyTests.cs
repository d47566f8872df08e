/*
 * Checks the settings page and the money figure of the menus. Make wires a page to the fixture's
 * shared settings, so a test presses a button and then reads the variable, the sound manager or
 * the engine's time scale. Display options go through a DisplaySettings service instead, and are
 * verified by reading its file with a second instance. Currency builds the money view, whose tests
 * step through its delay and its count. Actions run inside the fixture's Do, and time passes only
 * when a test steps it.
 */
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

public class SettingsAndCurrencyTests
{
    private sealed class Page : IDisposable
    {
        public required MetaFixture m;
        public required SettingsPage page;
        public required SharedVariable<bool> isPause;

        public void Dispose() => m.Dispose();
    }

    /// <summary>
    /// Builds one on/off switch: a button whose sliding view moves a knob and whose SettingButton
    /// is what the page listens to. The track gets a fixed 120 by 50 size and the knob is stretched
    /// over it.
    /// </summary>
    private static SettingButton Switch(Breachline.Platform.Objects.Transform parent, string name)
    {
        var b = UiBuilder.Button(parent, name, "");
        var track = b.GameObject.AddComponent<SlidingButtonView>();
        b.GetComponent<RectTransform>()!.sizeDelta = new System.Numerics.Vector2(120, 50);
        track.sliderImage = UiBuilder.Panel(b.Transform, "Knob", System.Numerics.Vector4.One);
        track.sliderImage.GetComponent<RectTransform>()!.Stretch();
        var s = b.GameObject.AddComponent<SettingButton>();
        s.slidingButtonView = track;
        return s;
    }

    /// <summary>
    /// Builds a binder holding the pause flag, a game manager and then the page. The page shares
    /// its setting variables with the fixture, so both see a change at once.
    /// </summary>
    private static Page Make()
    {
        var m = new MetaFixture();
        var isPause = new SharedVariable<bool>();
        m.Build("Binder", go => go.AddComponent<GlobalBinder>().isPause = isPause);
        m.Build("Game Manager", go => go.AddComponent<GameManager>());
        SettingsPage page = null!;
        m.Build("Settings", go =>
        {
            go.AddComponent<CanvasGroup>();
            go.AddComponent<PanelView>();
            var root = go.Transform;
            var music = Switch(root, "Music");
            var sound = Switch(root, "Sound");
            var vibration = Switch(root, "Vibration");
            page = go.AddComponent<SettingsPage>();
            page.musicToggle = music;
            page.soundToggle = sound;
            page.vibrationsToggle = vibration;
            page.isMusicOn = m.musicOn;
            page.isSoundOn = m.soundOn;
            page.isVibrationOn = m.vibrationOn;
            page.panelTransform = UiBuilder.Rect(go.Transform, "Panel").Transform;
            page.exitButton = UiBuilder.Button(go.Transform, "Close", "X");
            page.buttonsParent = UiBuilder.Rect(go.Transform, "InGame").GameObject;
        });
        // Lets the new objects run their first frames before a test touches the page.
        m.f.Step(2);
        return new Page { m = m, page = page, isPause = isPause };
    }

    [Fact]
    public void Switches_write_their_settings_and_the_sound_manager_follows()
    {
        using var p = Make();
        p.m.f.Do(() => p.page.Show(false));
        Assert.True(p.page.musicToggle!.IsOn);      // opening shows each setting and changes none
        Assert.True(p.m.musicOn.Value);
        p.m.f.StepSeconds(0.5f);
        // Three presses in a row all count, because the lock during a slide belongs to each switch
        // and not to the page.
        p.m.f.Do(() => p.page.musicToggle.Button!.Press());
        p.m.f.Do(() => p.page.soundToggle!.Button!.Press());
        p.m.f.Do(() => p.page.vibrationsToggle!.Button!.Press());
        Assert.False(p.m.musicOn.Value);
        Assert.False(p.m.soundOn.Value);
        Assert.False(p.m.vibrationOn.Value);
        Assert.False(p.m.Sound.IsMusicOn);
        Assert.False(p.m.Sound.IsSoundEffectsOn);
        p.m.f.Do(() => p.page.musicToggle.Button!.Press()); // within the knob's slide: ignored
        Assert.False(p.m.musicOn.Value);
        // Half a second outlasts the slide, so the next press is accepted and turns the music back
        // on.
        p.m.f.StepSeconds(0.5f);
        p.m.f.Do(() => p.page.musicToggle.Button!.Press());
        Assert.True(p.m.musicOn.Value);
        Assert.True(p.m.Sound.IsMusicOn);
    }

    /// <summary>
    /// While the page is open the time scale must stay 0, whatever other code asks for through
    /// TimeManager. The scene starts at 0.2 to show that closing does not bring back an outdated
    /// slow motion.
    /// </summary>
    [Fact]
    public void Opened_in_play_it_pauses_against_bullet_time_requests_until_closed()
    {
        using var p = Make();
        var time = p.m.f.Engine.Time;
        p.m.f.Do(() => TimeManager.SetTimeScale(0.2f)); // bullet time running
        p.m.f.Do(() => p.page.Show(true));
        Assert.Equal(System.Numerics.Vector3.Zero, p.page.panelTransform!.LocalScale); // the panel pops in from nothing
        Assert.Equal(0f, time.timeScale);
        Assert.True(p.isPause.Value);
        Assert.True(p.page.buttonsParent!.ActiveSelf);
        p.m.f.Do(() => TimeManager.SetTimeScale(0.2f));  // bullet time asks again while paused
        p.m.f.Do(() => TimeManager.SetTimeScale(1f));    // and ends
        p.m.f.StepSeconds(0.5f);                          // the page still animates in real time
        Assert.Equal(0f, time.timeScale);
        Assert.Equal(System.Numerics.Vector3.One, p.page.panelTransform.LocalScale);
        p.m.f.Do(() => p.page.exitButton!.Press());
        // The scale is 1, as the last request made during the pause asked, not the 0.2 in force
        // when the page opened.
        Assert.Equal(1f, time.timeScale);
        Assert.False(p.isPause.Value);
        Assert.False(p.page.IsOpen);
    }

    [Fact]
    public void Music_switched_on_during_play_is_kept_without_starting_the_menu_music()
    {
        using var p = Make();
        p.m.musicOn.Value = false;
        // Marks a level as running. The sound manager must then take the setting without starting
        // the menu track.
        GlobalBinder.Instance!.isPlaying = new SharedVariable<bool> { initialValue = true };
        p.m.f.Do(() => p.page.Show(true));
        p.m.f.StepSeconds(0.5f);
        p.m.f.Do(() => p.page.musicToggle!.Button!.Press());
        p.m.f.Step(3);
        Assert.True(p.m.musicOn.Value);
        Assert.True(p.m.Sound.IsMusicOn);
        Assert.Equal(0, Music(p.m));
        p.m.f.Do(() => p.page.exitButton!.Press());
        GlobalBinder.Instance!.isPlaying.Value = false; // back in the menu, a switch starts it again
        p.m.f.Do(() => p.page.Show(false));
        p.m.f.StepSeconds(0.5f);
        // The setting is already on from the first part, so this press turns it off and the later
        // one turns it on again. The wait between them lets the knob finish its slide.
        p.m.f.Do(() => p.page.musicToggle!.Button!.Press());
        p.m.f.StepSeconds(0.5f);
        p.m.f.Do(() => p.page.musicToggle!.Button!.Press());
        p.m.f.Step(3);
        // Exactly one, so a track started twice would fail as well as one not started.
        Assert.Equal(1, Music(p.m));
    }

    /// <summary>
    /// Counts the music entries among the active sounds. IsMusicOn alone cannot tell whether a
    /// track is playing, since it follows the setting.
    /// </summary>
    private static int Music(MetaFixture m)
    {
        var n = 0;
        foreach (var sound in m.Sound.ActiveSounds)
            if (sound.key == Breachline.Game.sound.SoundManager.MusicKey) n++;
        return n;
    }

    [Fact]
    public void Opened_from_the_menu_it_neither_pauses_nor_offers_restart()
    {
        using var p = Make();
        p.m.f.Do(() => p.page.Show(false));
        Assert.Equal(1f, p.m.f.Engine.Time.timeScale);
        Assert.False(p.isPause.Value);
        Assert.False(p.page.buttonsParent!.ActiveSelf);
    }

    [Fact]
    public void The_fullscreen_switch_writes_its_own_file_and_leaves_the_save_record_alone()
    {
        using var p = Make();
        var display = new DisplaySettings(p.m.DataDir, p.m.f.Log);
        p.m.f.Engine.AddService(display);
        var fullscreen = Switch(p.page.Transform, "Fullscreen");
        p.page.fullscreenToggle = fullscreen;
        p.m.f.Step();
        // Calls the page's handler directly instead of pressing the switch, so this covers the
        // writing and not the wiring.
        p.m.f.Do(() => p.page.OnFullscreenToggleChange(true));
        Assert.True(display.Fullscreen);
        Assert.True(new DisplaySettings(p.m.DataDir, p.m.f.Log).Fullscreen); // read back from the file
        // The save key must still be absent: a display option may not create a player's save.
        Assert.False(p.m.store.HasKey(DataManager.SaveKey));
    }

    [Fact]
    public void The_graphics_button_steps_through_the_qualities_keeps_each_and_hides_without_a_window()
    {
        using var p = Make();
        Breachline.Platform.Objects.GameObject row = null!;
        p.m.f.Do(() =>
        {
            row = UiBuilder.Rect(p.page.Transform, "Graphics").GameObject;
            p.page.qualityRow = row;
            p.page.qualityButton = UiBuilder.Button(row.Transform, "Choice", "");
            p.page.qualityLabel = UiBuilder.Label(row.Transform, "Label", "");
        });
        p.m.f.Step();
        p.m.f.Do(() => p.page.Show(false));
        // No DisplaySettings service has been added yet, and the page hides the row when it finds
        // none.
        Assert.False(row.ActiveSelf); // a headless host has no display settings to change
        p.m.f.Do(() => p.page.Hide());
        // Gives the page time to finish closing before it is opened again.
        p.m.f.Step(30);

        var display = new DisplaySettings(p.m.DataDir, p.m.f.Log);
        p.m.f.Engine.AddService(display);
        // The service is looked up again on opening, so the row appears although the page was
        // built without it.
        p.m.f.Do(() => p.page.Show(false));
        Assert.True(row.ActiveSelf);
        Assert.Equal("HIGH", p.page.qualityLabel!.text);
        // The label starts at HIGH, so the first press wraps round to AUTO and the fourth comes
        // back to HIGH, which covers the full cycle.
        string[] captions = ["AUTO", "LOW", "MEDIUM", "HIGH"];
        foreach (var caption in captions)
        {
            p.m.f.Do(() => p.page.OnClickQuality());
            Assert.Equal(caption, p.page.qualityLabel!.text);
            // A new instance is loaded after each press, so a quality that was only kept in memory
            // would fail here.
            Assert.Equal(caption.ToLowerInvariant(), Breachline.Platform.Rendering.GraphicsQualityText.Name(new DisplaySettings(p.m.DataDir, p.m.f.Log).Quality));
        }
        Assert.False(p.m.store.HasKey(DataManager.SaveKey));
    }

    /// <summary>
    /// Sets the money before the view is built, so the figure starts there and no count is running
    /// yet.
    /// </summary>
    private static CurrencyView Currency(MetaFixture m, int money)
    {
        m.money.Value = money;
        CurrencyView view = null!;
        m.Build("Currency", go =>
        {
            go.AddComponent<CanvasGroup>();
            go.AddComponent<PanelView>();
            view = go.AddComponent<CurrencyView>();
            view.money = m.money;
            view.valueText = UiBuilder.Label(go.Transform, "Value", "");
        });
        m.f.Step();
        return view;
    }

    /// <summary>
    /// The count waits 0.5 s after a change and then takes 1 s. In the second case 900 still shows
    /// after 0.45 s, and 555 shows by 1.55 s.
    /// </summary>
    [Theory]
    [InlineData(120, 250)]   // a level's payment counts up
    [InlineData(900, -345)]  // a purchase counts down
    [InlineData(7, 1)]
    public void The_figure_counts_after_half_a_second_over_one_and_ends_on_the_exact_value(int start, int change)
    {
        using var m = new MetaFixture();
        var view = Currency(m, start);
        m.f.Do(() => view.Show());
        m.f.StepSeconds(0.1f);
        m.f.Do(() => m.money.Add(change));
        m.f.StepSeconds(0.45f);
        Assert.Equal(start, view.ShownValue);
        m.f.StepSeconds(1.1f);
        Assert.Equal(start + change, view.ShownValue);
        Assert.Equal((start + change).ToString(System.Globalization.CultureInfo.InvariantCulture), view.valueText!.text);
    }

    /// <summary>
    /// Follows one figure from 100 to 350 and then to 50. What is shown lags behind the wallet,
    /// which already holds the new sum.
    /// </summary>
    [Fact]
    public void Changes_while_hidden_count_on_return_and_the_next_purchase_counts_from_the_paid_figure()
    {
        using var m = new MetaFixture();
        var view = Currency(m, 100);
        m.f.Do(() => m.money.Add(250));        // paid on the result screen while the bar is hidden
        m.f.StepSeconds(2f);
        // Two seconds would be enough for a whole count, so the unchanged 100 proves that a hidden
        // view does not count.
        Assert.Equal(100, view.ShownValue);
        m.f.Do(() => view.Show());
        m.f.StepSeconds(0.3f);
        m.f.Do(() => view.Show());             // a second show starts no new count
        m.f.StepSeconds(0.4f);
        // 0.7 s after the first show the count is about 0.2 s under way. Had the second show
        // restarted the delay, the figure would still be 100.
        Assert.InRange(view.ShownValue, 101, 349);
        m.f.Do(() => m.money.Subtract(300));   // a purchase mid-count
        Assert.Equal(350, view.ShownValue);    // jumps to the stopped count's target, never back to 100
        m.f.StepSeconds(0.45f);
        Assert.Equal(350, view.ShownValue);
        // With the 0.45 s before it this makes 1.65 s since the purchase, past the delay and the
        // count, so the figure ends on 350 - 300 = 50.
        m.f.StepSeconds(1.2f);
        Assert.Equal(50, view.ShownValue);
    }
}
