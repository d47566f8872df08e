using Breachline.Game.flow;
using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>
/// The state every enemy carries. It decides nothing itself: controllers, movers and the cover
/// routine change the state through <see cref="ChangeAIState"/>, and the rest of the enemy reacts
/// to <see cref="OnAIStateChange"/>. It follows its step (alarm only while the step runs) and turns
/// Dead, for good, when its health reaches 0 or below.
/// </summary>
public sealed class EnemyAI : Component
{
    public new enum State
    {
        Idle = 0,
        Alarm = 1,
        Move = 2,
        Fire = 3,
        Dead = 4,
    }

    /// <summary>Bind it to the enemy's own health copy, shared with its <c>DamageReceiver</c>.</summary>
    public SharedReference<int> health = new(1);
    /// <summary>The shared alarm flag; left empty, the global binder's is used.</summary>
    public SharedVariable<bool>? alarm;
    /// <summary>Optional compass marker: shown while the step runs, hidden before and after death.</summary>
    public GameObject? targetIndicator;

    private LevelStep? _levelStep;
    private SharedEvent<int>? _healthChanged;
    private SharedVariable<bool>? _alarm;
    private Action<int>? _onHealth;
    private Action<bool>? _onAlarm;
    private Action? _onBegin;
    private Action? _onEnd;
    private bool _alarmSubscribed;
    private bool _stepSubscribed;

    public State AIState { get; private set; } = State.Idle;
    /// <summary>True while the enemy's gun is in the middle of a burst.</summary>
    public bool IsFiring { get; set; }
    public LevelStep? Step => _levelStep;

    // Listener lists rather than delegate fields: the enemy's parts leave these when it dies, and a
    // delegate field would build a new delegate for every one that leaves.
    private ListenerList<Action<State>> _onAIStateChange;
    private ListenerList<Action> _alarmListeners;
    private ListenerList<Action> _onStepStarted;
    private ListenerList<Action> _onStepEnded;

    public event Action<State>? OnAIStateChange { add => Join(ref _onAIStateChange, value); remove => Leave(ref _onAIStateChange, value); }
    public event Action? OnAlarm { add => Join(ref _alarmListeners, value); remove => Leave(ref _alarmListeners, value); }
    public event Action? OnStepStarted { add => Join(ref _onStepStarted, value); remove => Leave(ref _onStepStarted, value); }
    public event Action? OnStepEnded { add => Join(ref _onStepEnded, value); remove => Leave(ref _onStepEnded, value); }

    private static void Join<T>(ref ListenerList<T> list, T? listener) where T : Delegate
    {
        if (listener != null) list.Add(listener);
    }

    private static void Leave<T>(ref ListenerList<T> list, T? listener) where T : Delegate
    {
        if (listener != null) list.Remove(listener);
    }

    protected override void OnFirstFrame()
    {
        _levelStep = GetComponentInParent<LevelStep>();
        _alarm = alarm ?? GlobalBinder.Instance?.alarm;
        _onHealth = HealthChanged;
        _onAlarm = AlarmChanged;
        _onBegin = StepBegan;
        _onEnd = StepEnded;
        _healthChanged = health.Changed;
        _healthChanged?.Register(_onHealth);
        SetIndicator(false);
        if (_levelStep != null)
        {
            _levelStep.OnBegin += _onBegin;
            _levelStep.OnEnd += _onEnd;
            _stepSubscribed = true;
            // Spawned into a step already under way: it joins the fight as if it had seen the start.
            if (_levelStep.IsRunning) StepBegan();
        }
        if (health.Value <= 0) HealthChanged(health.Value);
    }

    /// <summary>
    /// The one rule for every state change: asking for the current state, or anything once Dead,
    /// does nothing; otherwise the state changes and the change is announced.
    /// </summary>
    public void ChangeAIState(State aiState)
    {
        if (aiState == AIState || AIState == State.Dead) return;
        AIState = aiState;
        Listeners.Raise(ref _onAIStateChange, aiState);
    }

    private void StepBegan()
    {
        SetIndicator(true);
        if (_alarm != null && !_alarmSubscribed)
        {
            _alarm.Changed.Register(_onAlarm!);
            _alarmSubscribed = true;
        }
        Listeners.Raise(ref _onStepStarted);
    }

    private void StepEnded()
    {
        UnsubscribeAlarm();
        Listeners.Raise(ref _onStepEnded);
    }

    private void AlarmChanged(bool on)
    {
        if (on) Listeners.Raise(ref _alarmListeners);
    }

    private void HealthChanged(int value)
    {
        if (value > 0) return;
        UnsubscribeAlarm();
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
        _healthChanged = null;
        UnsubscribeStep();
        if (AIState != State.Dead)
        {
            AIState = State.Dead;
            IsFiring = false;
            Listeners.Raise(ref _onAIStateChange, State.Dead);
        }
        SetIndicator(false);
    }

    private void SetIndicator(bool visible)
    {
        if (targetIndicator != null && !targetIndicator.IsDestroyed) targetIndicator.SetActive(visible);
    }

    private void UnsubscribeAlarm()
    {
        if (!_alarmSubscribed) return;
        _alarmSubscribed = false;
        _alarm?.Changed.Unregister(_onAlarm!);
    }

    private void UnsubscribeStep()
    {
        if (!_stepSubscribed || _levelStep == null) return;
        _stepSubscribed = false;
        _levelStep.OnBegin -= _onBegin;
        _levelStep.OnEnd -= _onEnd;
    }

    protected override void OnDestroyed()
    {
        UnsubscribeAlarm();
        UnsubscribeStep();
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
    }
}
