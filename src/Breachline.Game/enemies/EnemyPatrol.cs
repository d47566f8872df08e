using System.Collections;
using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;

namespace Breachline.Game.enemies;

/// <summary>
/// Walks its object's mover round a list of points from the moment its step begins, waiting at each,
/// until the alarm, death or (without a loop) the end of the round stops it for good.
/// </summary>
public sealed class EnemyPatrol : Component
{
    public bool isLoop;
    [Min(0)] public float beginDelay;
    [Min(0)] public float crossWaitingDuration = 2f;
    public PointContainer? pointContainer;
    public SharedReference<int> health = new(1);
    /// <summary>The shared alarm flag; left empty, the global binder's is used.</summary>
    public SharedVariable<bool>? alarm;
    public EventBindings onGoToPatrolPoint = new();
    public EventBindings onPatrolPointReach = new();
    public EventBindings onPatrolEnd = new();

    private LevelStep? _levelStep;
    private IMoveable? _move;
    private SharedVariable<bool>? _alarm;
    private SharedEvent<int>? _healthChanged;
    private Action<int>? _onHealth;
    private Action<bool>? _onAlarm;
    private Action? _onBegin;
    private Routine? _routine;
    private WaitUntil? _untilRouteExists;
    private WaitUntil? _untilComplete;
    // True from the start of a round until it is stopped: a second Stop must leave the mover alone,
    // since by then the cover routine may be driving the same agent.
    private bool _patrolling;

    public bool IsPatrolling => _patrolling;
    /// <summary>Index of the point the patrol is heading for or waiting at; -1 before the first move.</summary>
    public int CurrentPointIndex { get; private set; } = -1;

    protected override void OnFirstFrame()
    {
        _move = GetComponent<IMoveable>();
        _levelStep = GetComponentInParent<LevelStep>();
        _alarm = alarm ?? GlobalBinder.Instance?.alarm;
        // A mover that reports the move as done without ever showing a distance (the point is where the
        // enemy stands) counts as arrived, or the patrol would wait there for ever.
        _untilRouteExists = new WaitUntil(() => _move == null || _move.RemainingDistance > 0f || _move.Complete);
        _untilComplete = new WaitUntil(() => _move == null || _move.Complete);
        _healthChanged = health.Changed;
        if (_healthChanged != null)
        {
            _onHealth = HealthChanged;
            _healthChanged.Register(_onHealth);
        }
        if (_alarm != null)
        {
            _onAlarm = AlarmChanged;
            _alarm.Changed.Register(_onAlarm);
        }
        if (_levelStep == null) return;
        _onBegin = StepBegan;
        _levelStep.OnBegin += _onBegin;
        if (_levelStep.IsRunning && _alarm is not { Value: true }) StepBegan();
    }

    private void StepBegan()
    {
        if (health.Value <= 0 || _move == null) return;
        if (_routine != null) StopRoutine(_routine);
        _patrolling = true;
        CurrentPointIndex = -1;
        _routine = StartRoutine(PatrolRoutine());
    }

    private void AlarmChanged(bool on)
    {
        if (on) Stop();
    }

    private void HealthChanged(int value)
    {
        if (value <= 0) Stop();
    }

    /// <summary>Stops the mover and the round. Once stopped, a further call changes nothing.</summary>
    public void Stop()
    {
        if (_routine != null) StopRoutine(_routine);
        _routine = null;
        if (!_patrolling) return;
        _patrolling = false;
        _move?.Stop();
    }

    private IEnumerator PatrolRoutine()
    {
        yield return RoutineHelper.WaitSeconds(beginDelay);
        var points = pointContainer?.List;
        if (points == null || points.Count == 0)
        {
            // Nothing to walk: a looping round over no points would spin a frame at a time for ever.
            _routine = null;
            Stop();
            yield break;
        }
        do
        {
            yield return null;
            for (var i = 0; i < points.Count; i++)
            {
                var point = points[i];
                CurrentPointIndex = i;
                var slowDown = !isLoop && i == points.Count - 1;
                // A refused move counts as the point reached: the enemy pauses where it stands and walks on.
                var started = point != null && !point.GameObject.IsDestroyed && _move!.Move(point, slowDown);
                onGoToPatrolPoint.Invoke();
                if (started)
                {
                    yield return _untilRouteExists;
                    yield return _untilComplete;
                }
                onPatrolPointReach.Invoke();
                yield return RoutineHelper.WaitSeconds(crossWaitingDuration);
            }
        } while (isLoop);
        _routine = null;
        Stop();
        onPatrolEnd.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
        if (_onAlarm != null) _alarm?.Changed.Unregister(_onAlarm);
        if (_levelStep != null && _onBegin != null) _levelStep.OnBegin -= _onBegin;
    }
}
