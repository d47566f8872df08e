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
    private PatrolRun? _run;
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
        _run = new PatrolRun(this);
        // Looked up now, so that the round's first pauses find their waits made.
        RoutineHelper.WaitSeconds(beginDelay);
        RoutineHelper.WaitSeconds(crossWaitingDuration);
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
        _run?.Stop();
        _patrolling = true;
        CurrentPointIndex = -1;
        _run?.Start(this);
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
        _run?.Stop();
        if (!_patrolling) return;
        _patrolling = false;
        _move?.Stop();
    }

    // The round over the patrol points, as steps: every enemy starts it at every step of the level, and
    // one object kept for the enemy's life costs nothing in play.
    private sealed class PatrolRun(EnemyPatrol patrol) : ReusableRoutine
    {
        private const int Begin = 1, Round = 2, Point = 3, Walk = 4, Arrived = 5, Reached = 6, Paused = 7;
        private List<Transform>? _points;
        private int _i;
        private bool _started;

        protected override int Next(int step, out object? wait)
        {
            var p = patrol;
            while (true)
            {
                switch (step)
                {
                    case 0:
                        wait = RoutineHelper.WaitSeconds(p.beginDelay);
                        return Begin;
                    case Begin:
                        _points = p.pointContainer?.List;
                        if (_points == null || _points.Count == 0)
                        {
                            // Nothing to walk: a looping round over no points would spin a frame at a time for ever.
                            p.Stop();
                            wait = null;
                            return Done;
                        }
                        wait = null;
                        return Round;
                    case Round:
                        _i = 0;
                        step = Point;
                        break;
                    case Point:
                        if (_i >= _points!.Count)
                        {
                            if (p.isLoop)
                            {
                                wait = null;
                                return Round;
                            }
                            p.Stop();
                            p.onPatrolEnd.Invoke();
                            wait = null;
                            return Done;
                        }
                        var point = _points[_i];
                        p.CurrentPointIndex = _i;
                        var slowDown = !p.isLoop && _i == _points.Count - 1;
                        // A refused move counts as the point reached: the enemy pauses where it stands and walks on.
                        _started = point != null && !point.GameObject.IsDestroyed && p._move!.Move(point, slowDown);
                        p.onGoToPatrolPoint.Invoke();
                        if (_started)
                        {
                            wait = p._untilRouteExists;
                            return Walk;
                        }
                        step = Reached;
                        break;
                    case Walk:
                        wait = p._untilComplete;
                        return Arrived;
                    case Arrived:
                    case Reached:
                        p.onPatrolPointReach.Invoke();
                        wait = RoutineHelper.WaitSeconds(p.crossWaitingDuration);
                        return Paused;
                    case Paused:
                        _i++;
                        step = Point;
                        break;
                    default:
                        wait = null;
                        return Done;
                }
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
        if (_onAlarm != null) _alarm?.Changed.Unregister(_onAlarm);
        if (_levelStep != null && _onBegin != null) _levelStep.OnBegin -= _onBegin;
    }
}
