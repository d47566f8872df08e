/*
 * Drives a PanelView through the UiFixture, stepping frames by hand and checking alpha, pointer
 * blocking, Visible and the completion events after each stage. The fade tests call Show and Hide,
 * step part or all of the fade, then compare the recorded events with the expected list. The last
 * test turns to PanelManager and checks which panel each key or page class resolves to as panels
 * appear, gain a key and are destroyed.
 */
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

public class PanelViewTests
{
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void A_new_panel_looks_as_its_initial_state_says_yet_is_not_visible(bool initialState, float alpha)
    {
        var f = new UiFixture();
        var view = f.Page("Page", "Page", initialState);
        var group = view.GetComponent<CanvasGroup>()!;
        Assert.Equal(alpha, group.alpha);
        Assert.Equal(initialState, group.blocksPointer);
        Assert.True(group.interactable);
        // Holds for initialState true as well: a panel drawn at alpha 1 reports not visible until
        // Show is called.
        Assert.False(view.Visible);
    }

    [Fact]
    public void Fades_run_in_real_time_while_the_game_is_paused_and_touches_switch_at_the_call()
    {
        var f = new UiFixture();
        var view = f.Page("Page", "Page");
        var group = view.CanvasGroup!;
        var events = Completions(view);
        // Set before the first Show, so a fade that ran on scaled time would never reach alpha 1.
        f.Engine.Time.timeScale = 0f;

        f.Do(() => view.Show(0f));
        Assert.True(view.Visible);
        Assert.True(group.blocksPointer);
        f.StepSeconds(0.25f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(["shown"], events);

        f.Do(() => view.Hide(0f));
        Assert.False(view.Visible);
        Assert.False(group.blocksPointer); // touches pass through while it still fades out
        Assert.True(group.interactable);
        // A single frame keeps the fade-out unfinished, which proves that blocksPointer dropped
        // before alpha reached 0.
        f.Step();
        Assert.True(group.alpha > 0f);
        f.StepSeconds(0.25f);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(["shown", "hidden"], events);
    }

    [Fact]
    public void A_quick_show_hide_show_ends_shown_with_its_completions_in_order()
    {
        var f = new UiFixture();
        var view = f.Page("Page", "Page");
        var group = view.CanvasGroup!;
        var events = Completions(view);

        f.Do(() => view.Show(0f));
        f.StepSeconds(0.1f);
        f.Do(() => view.Hide(0f));
        // The show is cut at 0.1 s and the hide 0.05 s later. Neither reaches its end, so neither
        // may raise its event, and the list below holds one "shown" from the last call.
        f.StepSeconds(0.05f);
        var midway = group.alpha;
        f.Do(() => view.Show(0f));
        f.Step(2);
        Assert.True(group.alpha >= midway, "the new fade goes on from where the old one stopped");
        f.StepSeconds(0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.True(view.Visible && group.blocksPointer);
        Assert.Equal(["shown"], events);

        // Three calls with no frame between them: the last one wins, and the Show in the middle
        // adds no second "shown".
        f.Do(() => { view.Hide(0f); view.Show(0f); view.Hide(0f); });
        f.StepSeconds(0.3f);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(["shown", "hidden"], events);
    }

    [Fact]
    public void Destroying_a_panel_during_its_fade_raises_no_completion()
    {
        var f = new UiFixture();
        var view = f.Page("Page", "Page");
        var raised = 0;
        view.onShowCompleted.AddListener(() => raised++);
        f.Do(() => view.Show(0f));
        f.StepSeconds(0.1f);
        EngineObject.Destroy(view.GameObject);
        // Longer than the rest of the fade, so a fade that outlived its panel would have raised
        // the event or thrown by now.
        f.StepSeconds(0.3f);
        Assert.Equal(0, raised);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void The_registry_finds_panels_by_key_and_pages_by_class_name()
    {
        var f = new UiFixture();
        // The key equals the class name, which is what the typed Get goes by. The "Cover" panel
        // carries a LoadingPanel too, yet must not be returned for it.
        var loading = f.Page("Loading", "LoadingPanel", build: go => go.AddComponent<LoadingPanel>());
        var menu = f.Page("Menu", null, build: go => go.AddComponent<MainMenuPage>()); // takes its class name as key
        var other = f.Page("Cover", "Cover", build: go => go.AddComponent<LoadingPanel>());
        // With neither a key nor a page component it has no name to register under; its object
        // name does not count.
        var late = f.Page("Late", null);
        var second = f.Page("Second", "Cover");
        f.Do(() => Assert.Null(PanelManager.Get("Cover"))); // registered on the first frame
        f.Step(2);
        f.Do(() =>
        {
            Assert.Same(loading.GetComponent<LoadingPanel>(), PanelManager.Get<LoadingPanel>());
            Assert.Same(menu.GetComponent<MainMenuPage>(), PanelManager.Get<MainMenuPage>());
            Assert.Same(other, PanelManager.Get("Cover"));   // the first under a key keeps it
            Assert.NotSame(second, PanelManager.Get("Cover"));
            Assert.Null(PanelManager.Get("Late"));
            Assert.Null(PanelManager.Get<UiFixtureless>());
        });

        late.key = "Late";
        f.Step(2);
        f.Do(() => Assert.Same(late, PanelManager.Get("Late")));

        // The "Cover" panel still has a LoadingPanel, so the null below shows that the lookup does
        // not fall back to another holder of the class.
        EngineObject.Destroy(loading.GameObject);
        f.Step();
        f.Do(() => Assert.Null(PanelManager.Get<LoadingPanel>()));
    }

    /// <summary>
    /// Both listeners write to one list, so a test sees order and repeats alike. Call it before the
    /// first Show or Hide, or earlier events are missed.
    /// </summary>
    private static List<string> Completions(PanelView view)
    {
        var events = new List<string>();
        view.onShowCompleted.AddListener(() => events.Add("shown"));
        view.onHideCompleted.AddListener(() => events.Add("hidden"));
        return events;
    }

    private sealed class UiFixtureless : Component;
}
