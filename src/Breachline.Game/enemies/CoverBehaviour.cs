using System.Collections;
using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;

namespace Breachline.Game.enemies;

/// <summary>
/// After the alarm, walks the enemy from cover point to cover point and makes it fire from each.
/// A point it cannot set off to (off the surface, out of reach, the enemy stuck in a wall) is
/// treated as reached where it stands: it fires from there and tries the same point on its next pass.
/// </summary>
public sealed class CoverBehaviour : Component
{
    public EventBindings onCoverPointReach = new();
    public EventBindings onGoToCoverPoint = new();
    public PointContainer? coverPoints;
    [Min(0)] public float waitDurationBetweenCovers = 2f;
    public bool isLoop;
    public SharedReference<int> health = new(1);

    private IMoveable? _movement;
    private EnemyAI? _ai;
    private EnemyPatrol? _patrol;
    private SharedEvent<int>? _healthChanged;
    private Action<int>? _onHealth;
    private Action? _onAlarm;
    private CoverRun? _run;
    private WaitWhile? _whileFiring;
    private WaitUntil? _untilComplete;
    private int _nextCoverPointIndex;

    public int NextCoverPointIndex => _nextCoverPointIndex;
    public bool IsRunning => _run is { IsRunning: true };

    protected override void OnFirstFrame()
    {
        _movement = GetComponent<IMoveable>();
        _ai = GetComponent<EnemyAI>();
        _patrol = GetComponent<EnemyPatrol>();
        _whileFiring = new WaitWhile(() => _ai != null && _ai.IsFiring);
        _untilComplete = new WaitUntil(() => _movement == null || _movement.Complete);
        _run = new CoverRun(this);
        // Looked up now, so that the first pause between covers finds its wait made.
        RoutineHelper.WaitSeconds(waitDurationBetweenCovers);
        if (_ai != null)
        {
            _onAlarm = StartCoverBehaviour;
            _ai.OnAlarm += _onAlarm;
        }
        _healthChanged = health.Changed;
        if (_healthChanged != null)
        {
            _onHealth = HealthChanged;
            _healthChanged.Register(_onHealth);
        }
    }

    /// <summary>Starts the routine; a second alarm while it runs does not start another.</summary>
    public void StartCoverBehaviour()
    {
        if (IsRunning || _ai == null || _ai.AIState == EnemyAI.State.Dead) return;
        // The patrol drives the same agent: it must let go first, whichever of the two hears the alarm
        // first, or its stop would cut the first move to cover.
        _patrol?.Stop();
        _run?.Start(this);
    }

    // The round from cover point to cover point, as steps: an enemy starts it at every alarm, and one
    // object kept for the enemy's life costs nothing in play.
    private sealed class CoverRun(CoverBehaviour cover) : ReusableRoutine
    {
        private const int NextPoint = 1, SetOff = 2, Walk = 3, Arrived = 4, Reached = 5, Pause = 6, Again = 7;
        private readonly WaitForSeconds _settle = RoutineHelper.WaitSeconds(0.2f);
        private List<Transform>? _points;

        protected override int Next(int step, out object? wait)
        {
            var c = cover;
            while (true)
            {
                switch (step)
                {
                    case 0:
                        _points = c.coverPoints?.List;
                        step = NextPoint;
                        break;
                    case NextPoint:
                        if (_points == null || c._nextCoverPointIndex >= _points.Count)
                        {
                            wait = null;
                            return Done;
                        }
                        wait = c._whileFiring;
                        return SetOff;
                    case SetOff:
                        var point = _points![c._nextCoverPointIndex];
                        if (c._movement != null && point != null && !point.GameObject.IsDestroyed && c._movement.Move(point, true))
                        {
                            c.onGoToCoverPoint.Invoke();
                            wait = null;
                            return Walk;
                        }
                        step = Reached;
                        break;
                    case Walk:
                        wait = c._untilComplete;
                        return Arrived;
                    case Arrived:
                        c._nextCoverPointIndex++;
                        step = Reached;
                        break;
                    case Reached:
                        c.onCoverPointReach.Invoke();
                        c._movement?.Stop();
                        if (c._ai != null && c._ai.AIState != EnemyAI.State.Fire) c._ai.ChangeAIState(EnemyAI.State.Fire);
                        wait = _settle;
                        return Pause;
                    case Pause:
                        wait = RoutineHelper.WaitSeconds(c.waitDurationBetweenCovers);
                        return Again;
                    case Again:
                        if (c.isLoop && _points!.Count > 1 && c._nextCoverPointIndex >= _points.Count) c._nextCoverPointIndex = 0;
                        step = NextPoint;
                        break;
                    default:
                        wait = null;
                        return Done;
                }
            }
        }
    }

    private void HealthChanged(int value)
    {
        if (value > 0) return;
        _movement?.Stop();
        _ai?.ChangeAIState(EnemyAI.State.Idle);
        _run?.Stop();
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
        _healthChanged = null;
    }

    protected override void OnDestroyed()
    {
        if (_ai != null && _onAlarm != null) _ai.OnAlarm -= _onAlarm;
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
    }
}
