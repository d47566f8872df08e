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
    private Sequence? _idleSequence;
    private Action? _onAlarm;
    private Action<EnemyAI.State>? _onState;
    private Func<float>? _getHeight;
    private Action<float>? _setHeight;

    public bool IsBobbing => _idleSequence is { IsActive: true };

    protected override void OnFirstFrame()
    {
        _ai = GetComponent<EnemyAI>();
        _getHeight = () => Transform.Position.Y;
        _setHeight = y => Transform.Position = Transform.Position with { Y = y };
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
        if (_getHeight == null || _setHeight == null || _ai is { AIState: EnemyAI.State.Dead }) return;
        // A second start would leave two tweens writing the same height.
        _idleSequence?.Kill();
        var tweens = Engine.Tweens();
        _idleSequence = tweens.Sequence().SetLink(this);
        _idleSequence.Append(tweens.To(_getHeight, _setHeight, Transform.Position.Y + BobHeight, BobSeconds)).SetLoops(-1, LoopType.Yoyo);
    }

    public void StopIdleAnimation()
    {
        _idleSequence?.Kill();
        _idleSequence = null;
    }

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
