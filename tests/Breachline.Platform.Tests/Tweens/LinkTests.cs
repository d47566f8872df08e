/*
 * Checks how a tween's life follows the object it moves or is linked to. A transform tween is tied
 * to its object without being asked, while a plain value tween gets its tie through SetLink, to an
 * object or to a component. The tests destroy or deactivate the object between steps, then look at
 * whether the tween is active and whether its value still changes.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;

namespace Breachline.Platform.Tests.Tweens;

public class LinkTests
{
    private readonly TestEngine _t = new();
    private readonly TweenEngine _tweens;

    public LinkTests() => _tweens = _t.Engine.AddModule(new TweenEngine());

    /// <summary>
    /// An empty component, so that a link can be made to a component and broken without destroying
    /// its object.
    /// </summary>
    private sealed class Marker : Component;

    [Fact]
    public void A_transform_tween_dies_with_its_object_without_touching_it_again()
    {
        var go = _t.Engine.CreateObject("crate");
        var killed = 0;
        var tween = go.Transform.TweenMove(new Vector3(10f, 0f, 0f), 1f).OnKill(() => killed++);
        _t.Step(30);
        EngineObject.Destroy(go);
        _t.Step();
        // Read half-way through the move, after the destruction has been processed. The 60 frames
        // that follow would carry a surviving tween to 10.
        var x = go.Transform.Position.X;
        _t.Step(60);
        Assert.False(tween.IsActive);
        Assert.Equal(1, killed);
        Assert.Equal(x, go.Transform.Position.X);
        Assert.Equal(0, _t.Engine.ExceptionCount);
    }

    [Fact]
    public void A_tween_made_for_an_object_already_destroyed_is_dead_at_once_and_never_calls_back()
    {
        var go = _t.Engine.CreateObject("gone");
        EngineObject.Destroy(go);
        _t.Step();
        var calls = 0;
        // Nothing throws here: the caller gets a tween that is already dead, can still chain
        // callbacks onto it, and the scale stays at one.
        var tween = go.Transform.TweenScale(3f, 0.5f).OnComplete(() => calls++).OnUpdate(() => calls++);
        _t.Step(60);
        Assert.False(tween.IsActive);
        Assert.Equal(0, calls);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// The object goes inactive after 15 of 60 frames, at 2.5. The first behaviour ignores that and
    /// runs on to 10, the second holds at 2.5, and the third kills the tween there.
    /// </summary>
    [Theory]
    [InlineData(LinkBehaviour.KillOnDestroy, true, 10f)]
    [InlineData(LinkBehaviour.PauseWhileInactive, true, 2.5f)]
    [InlineData(LinkBehaviour.KillWhenInactive, false, 2.5f)]
    public void Link_behaviour_decides_what_an_inactive_object_does_to_its_tween(LinkBehaviour behaviour, bool aliveAfter, float valueAfter)
    {
        var go = _t.Engine.CreateObject("panel");
        var marker = go.AddComponent<Marker>();
        var x = 0f;
        // Auto-kill is off so that a finished tween still counts as active, and only the link can
        // make IsActive false.
        var tween = _tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLink(marker, behaviour).SetAutoKill(false);
        _t.Step(15);
        go.SetActive(false);
        _t.Step(60);
        Assert.Equal(aliveAfter, tween.IsActive);
        Assert.Equal(valueAfter, x, 2);
        go.SetActive(true);
        // The paused tween has 45 frames left, just enough to go from 2.5 to 10.
        _t.Step(45);
        if (behaviour == LinkBehaviour.PauseWhileInactive) Assert.Equal(10f, x, 3);
        // Destroys only the component; the object lives on, yet the link is broken and the tween
        // ends.
        EngineObject.Destroy(marker);
        _t.Step(2);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillTweensOf_matches_a_transform_its_object_and_a_link()
    {
        var go = _t.Engine.CreateObject("turret");
        var other = _t.Engine.CreateObject("other");
        var y = 0f;
        var move = go.Transform.TweenLocalMove(Vector3.One, 1f);
        var turn = go.Transform.TweenLocalRotate(new Vector3(0f, 90f, 0f), 1f);
        var linked = _tweens.To(() => y, v => y = v, 1f, 1f).SetLink(go);
        var untouched = other.Transform.TweenMove(Vector3.One, 1f);

        Assert.True(_tweens.IsTweening(go.Transform));
        // Given the object, it finds two tweens through its transform and one through its link.
        // Completing them puts position and y at their end values at once, without a step.
        Assert.Equal(3, _tweens.KillTweensOf(go, complete: true));
        Assert.False(move.IsActive || turn.IsActive || linked.IsActive);
        Assert.Equal(Vector3.One, go.Transform.LocalPosition);
        Assert.Equal(1f, y);
        Assert.True(untouched.IsActive);
        Assert.False(_tweens.IsTweening(go));
    }
}
