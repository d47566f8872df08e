using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;

namespace Breachline.Game.enemies;

/// <summary>
/// Links a helicopter to its AI: the alarm puts it straight into Fire (there is no cover to run to
/// first), and it offers the hover bob that content starts on arrival at a firing point.
/// </summary>
public sealed class FlyingEnemyController : Component
{
    public const float BobHeight = 1f;
    public const float BobSeconds = 4f;

    private EnemyAI? _ai;
    // The bob is made with the helicopter and aimed anew at each arrival, so arriving builds nothing.
    private ValueTween<float, FloatMath>? _idle;
    private Action? _onAlarm;
    private Action<EnemyAI.State>? _onState;
    private readonly Func<float> _getHeight;
    private readonly Action<float> _setHeight;
    private bool _started;

    public FlyingEnemyController()
    {
        _getHeight = () => Transform.Position.Y;
        _setHeight = y => Transform.Position = Transform.Position with { Y = y };
        _idle = Engine.GetModule<TweenEngine>() is { } tweens ? NewIdle(tweens).Paused() : null;
    }

    public bool IsBobbing => _idle is { IsPlaying: true };

    protected override void OnFirstFrame()
    {
        _ai = GetComponent<EnemyAI>();
        _started = true;
        if (_ai == null) return;
        _onAlarm = Alarmed;
        _onState = StateChanged;
        _ai.OnAlarm += _onAlarm;
        _ai.OnAIStateChange += _onState;
        if (_ai.AIState == EnemyAI.State.Dead) StateChanged(EnemyAI.State.Dead);
    }

    private void Alarmed()
    {
        if (_ai == null) return;
        _ai.ChangeAIState(EnemyAI.State.Alarm);
        if (_ai.AIState is not (EnemyAI.State.Fire or EnemyAI.State.Dead)) _ai.ChangeAIState(EnemyAI.State.Fire);
    }

    /// <summary>Starts the hover bob: up by <see cref="BobHeight"/> over <see cref="BobSeconds"/> and back, for ever.</summary>
    public void PlayIdleAnimation()
    {
        if (!_started || _ai is { AIState: EnemyAI.State.Dead }) return;
        // One tween for the height: a second start aims it anew rather than adding a second writer.
        var end = Transform.Position.Y + BobHeight;
        _idle = _idle is { IsActive: true } kept ? kept.Replay(end, BobSeconds) : NewIdle(Engine.Tweens()).Replay(end, BobSeconds);
        _idle.SetLoops(-1, LoopType.Yoyo);
    }

    public void StopIdleAnimation() => _idle?.Pause();

    private ValueTween<float, FloatMath> NewIdle(TweenEngine tweens) =>
        tweens.To(_getHeight, _setHeight, 0f, BobSeconds).SetLink(this).SetAutoKill(false);

    private void StateChanged(EnemyAI.State state)
    {
        if (state != EnemyAI.State.Dead) return;
        StopAllRoutines();
        StopIdleAnimation();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_ai == null) return;
        if (_onAlarm != null) _ai.OnAlarm -= _onAlarm;
        if (_onState != null) _ai.OnAIStateChange -= _onState;
    }

    protected override void OnDestroyed() => Unsubscribe();
}
