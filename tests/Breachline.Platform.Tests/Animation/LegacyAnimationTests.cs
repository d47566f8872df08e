/*
 * Plays named clips through LegacyAnimation, steps a TestEngine and reads the object's local
 * position. The clips are built so that the position tells which one is showing and how far it has
 * got. xUnit creates a new instance of the class per test, so the engine in _t is not shared.
 */
using System.Numerics;
using Breachline.Platform.Animation;

namespace Breachline.Platform.Tests.Animation;

public sealed class LegacyAnimationTests
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// Both keys hold the same x, so the clip is a constant pose and x shows its weight in a blend.
    /// </summary>
    private static AnimationClip Hold(string name, float x, WrapMode wrap = WrapMode.Loop, float length = 1f) =>
        new AnimationClip(name, wrap)
            .AddPositionKey("", 0f, new Vector3(x, 0, 0), KeyInterpolation.Linear)
            .AddPositionKey("", length, new Vector3(x, 0, 0), KeyInterpolation.Linear);

    [Fact]
    public void Play_cross_fade_and_once_clips()
    {
        var go = _t.Engine.CreateObject("Door");
        var anim = go.AddComponent<LegacyAnimation>();
        anim.AddClip(Hold("shut", 0f));
        anim.AddClip(Hold("open", 10f));
        var swing = new AnimationClip("swing", WrapMode.Once)
            .AddPositionKey("", 0f, Vector3.Zero, KeyInterpolation.Linear)
            .AddPositionKey("", 0.5f, new Vector3(4, 0, 0), KeyInterpolation.Linear);
        anim.AddClip(swing);

        Assert.True(anim.Play("shut"));
        _t.Step(2);
        Assert.True(anim.IsPlaying("shut"));
        Assert.False(anim.IsPlaying("open"));

        // Fifteen frames are 0.25 s, half of the fade, so x is midway between 0 and 10; twenty
        // more pass the end and drop "shut".
        Assert.True(anim.CrossFade("open", 0.5f));
        _t.Step(15);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 1);
        _t.Step(20);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 4);
        Assert.False(anim.IsPlaying("shut"));

        anim.Play("swing");
        _t.StepSeconds(0.7f);
        // A Once clip stops by itself after 0.5 s but leaves its last pose, x = 4, in place.
        Assert.False(anim.IsPlaying("swing"));
        Assert.False(anim.IsAnyPlaying);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 4);

        Assert.False(anim.Play("missing"));
        Assert.Single(_t.Lines, l => l.Contains("missing"));
    }

    [Fact]
    public void Default_clip_plays_automatically_and_ping_pongs()
    {
        var go = _t.Engine.CreateObject("Buoy");
        // Kept inactive until the clip is assigned, because activation is what starts it.
        go.SetActive(false);
        var anim = go.AddComponent<LegacyAnimation>();
        anim.clip = new AnimationClip("bob", WrapMode.PingPong)
            .AddPositionKey("", 0f, Vector3.Zero, KeyInterpolation.Linear)
            .AddPositionKey("", 1f, new Vector3(0, 2, 0), KeyInterpolation.Linear);
        go.SetActive(true);
        _t.StepSeconds(1.5f);
        Assert.True(anim.IsPlaying("bob"));
        // At 1.5 s the bob has reached 2 and come halfway back, so y is 1.
        Assert.Equal(1f, go.Transform.LocalPosition.Y, 1);
    }
}
