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
    private Routine? _routine;
    private WaitWhile? _whileFiring;
    private WaitUntil? _untilComplete;
    private int _nextCoverPointIndex;

    public int NextCoverPointIndex => _nextCoverPointIndex;
    public bool IsRunning => _routine is { IsRunning: true };

    protected override void OnFirstFrame()
    {
        _movement = GetComponent<IMoveable>();
        _ai = GetComponent<EnemyAI>();
        _patrol = GetComponent<EnemyPatrol>();
        _whileFiring = new WaitWhile(() => _ai != null && _ai.IsFiring);
        _untilComplete = new WaitUntil(() => _movement == null || _movement.Complete);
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
        _routine = StartRoutine(CoverRoutine());
    }

    private IEnumerator CoverRoutine()
    {
        var points = coverPoints?.List;
        while (points != null && _nextCoverPointIndex < points.Count)
        {
            yield return _whileFiring;
            var point = points[_nextCoverPointIndex];
            if (_movement != null && point != null && !point.GameObject.IsDestroyed && _movement.Move(point, true))
            {
                onGoToCoverPoint.Invoke();
                yield return null;
                yield return _untilComplete;
                _nextCoverPointIndex++;
            }
            onCoverPointReach.Invoke();
            _movement?.Stop();
            if (_ai != null && _ai.AIState != EnemyAI.State.Fire) _ai.ChangeAIState(EnemyAI.State.Fire);
            yield return RoutineHelper.WaitSeconds(0.2f);
            yield return RoutineHelper.WaitSeconds(waitDurationBetweenCovers);
            if (isLoop && points.Count > 1 && _nextCoverPointIndex >= points.Count) _nextCoverPointIndex = 0;
        }
        _routine = null;
    }

    private void HealthChanged(int value)
    {
        if (value > 0) return;
        _movement?.Stop();
        _ai?.ChangeAIState(EnemyAI.State.Idle);
        if (_routine != null) StopRoutine(_routine);
        _routine = null;
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
        _healthChanged = null;
    }

    protected override void OnDestroyed()
    {
        if (_ai != null && _onAlarm != null) _ai.OnAlarm -= _onAlarm;
        if (_onHealth != null) _healthChanged?.Unregister(_onHealth);
    }
}
