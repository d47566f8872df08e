using Breachline.Platform.Hosting;

namespace Breachline.Platform.Animation;

/// <summary>Runs enabled animators and legacy players in the animation phase of the frame, after
/// routines and before after-frame callbacks. Added to the engine by the first one enabled.</summary>
public sealed class AnimationModule : EngineModule
{
    private readonly List<Animator> _animators = new();
    private readonly List<LegacyAnimation> _legacy = new();

    public IReadOnlyList<Animator> Animators => _animators;

    public static AnimationModule For(Engine engine) => engine.GetService<AnimationModule>() ?? engine.AddModule(new AnimationModule());

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(LegacyAnimation a) { if (!_legacy.Contains(a)) _legacy.Add(a); }
    internal void Remove(LegacyAnimation a) => _legacy.Remove(a);

    protected internal override void OnAnimate()
    {
        var t = Engine.Time;
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            a.Evaluate(a.useUnscaledTime ? t.unscaledDeltaTime : t.deltaTime);
        }
        for (var i = 0; i < _legacy.Count; i++)
        {
            var a = _legacy[i];
            a.Evaluate(a.useUnscaledTime ? t.unscaledDeltaTime : t.deltaTime);
        }
    }
}
