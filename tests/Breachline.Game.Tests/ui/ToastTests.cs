using System.Numerics;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

public sealed class ToastTests
{
    /// <summary>Grows from double size, holds, fades and goes, on real time: the same with time
    /// running, slowed or frozen.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    [InlineData(0f)]
    public void A_toast_pops_holds_and_fades_on_real_time_whatever_the_time_scale(float timeScale)
    {
        var f = new UiFixture();
        Toasts.Add(f.Engine);
        f.Engine.Time.timeScale = timeScale;
        f.Do(() => LineInfo.Show("Hello", 1f));
        var item = f.Engine.GetService<LineInfo>()!.parent!.GetChild(0).GameObject.GetComponent<LineInfoItem>()!;
        Assert.Equal(2f, item.Transform.LocalScale.X);
        f.StepSeconds(0.1f);
        // Half-way through its ease, which overshoots: somewhere between, and not yet settled.
        Assert.InRange(item.Transform.LocalScale.X, 0.5f, 1.99f);
        Assert.NotEqual(1f, item.Transform.LocalScale.X);
        f.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal(1f, item.canvasGroup!.alpha);
        f.StepSeconds(1f);
        Assert.InRange(item.canvasGroup.alpha, 0.01f, 0.99f);
        Assert.Equal(["Hello"], Toasts.Shown(f.Engine));
        f.StepSeconds(0.15f);
        Assert.True(item.GameObject.IsDestroyed);
        Assert.Empty(Toasts.Shown(f.Engine));
    }

    [Fact]
    public void Toasts_are_independent_and_several_show_at_once()
    {
        var f = new UiFixture();
        Toasts.Add(f.Engine);
        f.Do(() => LineInfo.Show("long", 2f));
        f.StepSeconds(0.5f);
        f.Do(() => LineInfo.Show("short", 0.2f));
        Assert.Equal(["long", "short"], Toasts.Shown(f.Engine));
        f.StepSeconds(0.7f);
        Assert.Equal(["long"], Toasts.Shown(f.Engine));
        f.StepSeconds(1.3f);
        Assert.Empty(Toasts.Shown(f.Engine));
    }

    /// <summary>The holder of an unloaded scene is gone: the next one takes over, and with none a
    /// toast is simply not shown.</summary>
    [Fact]
    public void A_destroyed_holder_counts_as_absent_and_the_next_holder_takes_over()
    {
        var f = new UiFixture();
        var first = Toasts.Add(f.Engine);
        EngineObject.Destroy(first.GameObject);
        f.Step();
        Assert.Null(f.Do(() => LineInfo.Instance));
        f.Do(() => LineInfo.Show("nobody", 1f));
        var second = Toasts.Add(f.Engine);
        Assert.Same(second, f.Do(() => LineInfo.Instance));
        Assert.False(second.IsDestroyed);
        f.Do(() => LineInfo.Show("seen", 1f));
        Assert.Equal(["seen"], Toasts.Shown(f.Engine));
        // A third while the second lives removes itself.
        var third = Toasts.Add(f.Engine);
        f.Step();
        Assert.True(third.GameObject.IsDestroyed);
        Assert.Same(second, f.Do(() => LineInfo.Instance));
    }
}
