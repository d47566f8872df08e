/*
 * Exercises a goal bar that follows a shared damage count, using exact step lengths to separate
 * its delay, its fill and its completion effects. The nested Bar class builds the bar, its handle,
 * the shine and the done label, then wakes them together. Tests write the count, step the fixture
 * and read the view's Fill and IsCompleted. A second listener on the same count records what it
 * hears, to show that the view removes no registration but its own.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>The bar toward a count: when it fills, how it completes, and what it leaves to the count's other listeners.</summary>
public sealed class DamageTargetViewTests
{
    private sealed class Bar
    {
        public readonly UiFixture f = new();
        public readonly SharedVariable<int> count = new();
        public DamageTargetView view = null!;
        public Image handle = null!;
        public ShineEffect shine = null!;
        public Transform done = null!;
        public readonly List<int> othersHeard = new();

        public Bar(int target)
        {
            // Registered before the view exists, so a view that cleared the whole listener list on
            // completion would silence this one too.
            count.Changed.Register(othersHeard.Add);
            GameObject root;
            // With the lifecycle suspended, the components can be added and given their fields
            // before any of them wakes; Awaken below then starts the finished tree.
            using (f.Engine.Lifecycle.Suspend())
            using (f.Engine.MakeCurrent())
            {
                var bar = UiBuilder.FillBar(f.Canvas.Transform, "Bar", new Vector4(0, 0, 0, 1), new Vector4(0.2f, 0.8f, 0.3f, 1f));
                root = bar.GameObject;
                handle = bar.handleRect!.GetComponent<Image>()!;
                shine = UiBuilder.Rect(bar.Transform, "Shine").GameObject.AddComponent<ShineEffect>();
                // The shine starts inactive, so finding it active later shows that completion
                // switched it on.
                shine.GameObject.SetActive(false);
                done = UiBuilder.Label(bar.Transform, "Done", "GOAL MET").Transform;
                view = root.AddComponent<DamageTargetView>();
                view.target = new SharedConstant<int> { value = target };
                view.totalDamageCount = count;
                view.handleImage = handle;
                view.scrollbar = bar;
                view.scrollbarShiny = shine;
                view.completedText = done;
            }
            f.Engine.Lifecycle.Awaken(root);
            f.Step();
        }
    }

    [Fact]
    public void The_bar_fills_after_a_real_time_delay_at_game_speed_and_completes_once_leaving_other_listeners_their_count()
    {
        var b = new Bar(target: 10);
        Assert.Equal(0f, b.view.Fill);
        Assert.False(b.done.GameObject.ActiveSelf);
        // Half speed: the delay still ends after 0.5 real seconds, the fill (0.1 s per tenth) then takes twice as long.
        b.f.Engine.Time.timeScale = 0.5f;
        b.count.Value = 5;
        // 0.45 real seconds is short of the 0.5 s delay. At half speed it is 0.225 game seconds.
        b.f.StepSeconds(0.45f);
        Assert.Equal(0f, b.view.Fill);
        // 1 s has now passed, 0.5 s of it after the delay. That is 0.25 game seconds, or about a
        // quarter of the bar.
        b.f.StepSeconds(0.55f);
        Assert.InRange(b.view.Fill, 0.1f, 0.4f);
        // 1.05 s after the delay gives 0.525 game seconds, just over the 0.5 that five tenths
        // need.
        b.f.StepSeconds(0.55f);
        Assert.Equal(0.5f, b.view.Fill, 3);
        Assert.False(b.view.IsCompleted);

        b.f.Engine.Time.timeScale = 1f;
        var colour = b.handle.color;
        // The bar's colour is low in red and blue (0.2 and 0.3), so the smaller of the two nears 1
        // only when the handle turns white.
        var whitest = 0f;
        b.count.Value = 10;
        // Completion is set as the count reaches the target, before any frame runs; the fill
        // catches up afterwards.
        Assert.True(b.view.IsCompleted);
        for (var i = 0; i < 60 * 3; i++)
        {
            b.f.Step();
            whitest = MathF.Max(whitest, MathF.Min(b.handle.color.X, b.handle.color.Z));
        }
        Assert.Equal(1f, b.view.Fill, 3);
        Assert.True(whitest > 0.95f, $"the handle never flashed white (at most {whitest})");
        Assert.True(Vector4.Distance(colour, b.handle.color) < 1e-4f, $"the handle kept {b.handle.color} instead of {colour}");
        Assert.True(b.done.GameObject.ActiveSelf);
        Assert.Equal(1f, b.done.LocalScale.X, 3);
        Assert.True(b.shine.GameObject.ActiveSelf);
        Assert.True(b.shine.Progress > 0f);

        // Complete, the bar stays full and stops listening; whoever else listens still hears the count.
        b.count.Value = 3;
        // A bar still listening would need 0.5 s of delay and 0.7 s to fall to 0.3, so 1.5 s would
        // expose it.
        b.f.StepSeconds(1.5f);
        Assert.Equal(1f, b.view.Fill, 3);
        Assert.Equal(new[] { 5, 10, 3 }, b.othersHeard);
        Assert.Equal(0, b.f.Engine.ExceptionCount);
    }

    [Fact]
    public void A_falling_count_empties_the_bar_at_the_pace_it_fills()
    {
        var b = new Bar(target: 10);
        b.count.Value = 8;
        // The delay and eight tenths take 0.5 + 0.8 = 1.3 s, so the bar has settled.
        b.f.StepSeconds(1.5f);
        Assert.Equal(0.8f, b.view.Fill, 3);
        b.count.Value = 2;
        // After the delay, 0.3 s of falling takes about three tenths off 0.8, which leaves the bar
        // near 0.5.
        b.f.StepSeconds(0.5f + 0.3f);
        Assert.InRange(b.view.Fill, 0.3f, 0.7f);
        // The fall from 0.8 to 0.2 needs 0.6 s and has now had 0.65.
        b.f.StepSeconds(0.35f);
        Assert.Equal(0.2f, b.view.Fill, 3);
        Assert.False(b.view.IsCompleted);
        Assert.Equal(0, b.f.Engine.ExceptionCount);
    }
}
