using Breachline.Platform.Navigation;
using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>
/// Moves a ground enemy with its navigation agent. The agent stays off until the first move, so an
/// enemy stands where it was placed; every move puts the AI into Move.
/// </summary>
public sealed class NavMeshMover : Component, IMoveable
{
    /// <summary>Seconds without progress after which a move counts as done: an agent pinned against a
    /// neighbour or a wall would otherwise keep its cover routine waiting for ever.</summary>
    public const float StuckSeconds = 2f;

    private NavMeshAgent? _agent;
    private EnemyAI? _ai;
    private float _currentSpeed;
    private bool _canMove;
    private bool _moving;
    private float _stuckTime;
    private float _bestRemaining;

    public bool Pause { get; set; }
    /// <summary>The agent's current speed, every frame while it is on.</summary>
    public event Action<float>? OnSpeedChange;

    public NavMeshAgent? Agent => _agent;
    public float Velocity => _agent?.velocity.Length() ?? 0f;

    public float Speed
    {
        get => _currentSpeed;
        set => _currentSpeed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public float RemainingDistance => _agent != null && _agent.Enabled ? _agent.remainingDistance : 0f;

    /// <summary>
    /// Reached when the path's end is within the stopping distance. A partial path (the point lies off
    /// the surface or out of reach) ends at the nearest reachable point, and reaching that counts too;
    /// so does an agent that lost its path or has made no progress for <see cref="StuckSeconds"/>.
    /// </summary>
    public bool Complete
    {
        get
        {
            if (_agent == null || !_agent.Enabled || !_agent.hasPath) return true;
            return _agent.hasArrived || _agent.remainingDistance <= _agent.stoppingDistance || _stuckTime >= StuckSeconds;
        }
    }

    protected override void OnFirstFrame()
    {
        _ai = GetComponent<EnemyAI>();
        _agent = GetComponent<NavMeshAgent>() ?? GetComponentInChildren<NavMeshAgent>(true);
        _canMove = true;
        if (_agent == null) return;
        _currentSpeed = _agent.speed;
        _agent.Enabled = false;
    }

    public bool Move(Transform target, bool shouldSlowDown)
    {
        if (_agent == null || target == null) return false;
        if (!_agent.Enabled) _agent.Enabled = true;
        _ai?.ChangeAIState(EnemyAI.State.Move);
        _stuckTime = 0f;
        var started = _agent.SetDestination(target.Position);
        _moving = started;
        _bestRemaining = started ? _agent.remainingDistance : 0f;
        return started;
    }

    public void Stop()
    {
        _moving = false;
        if (_agent != null && _agent.Enabled) _agent.Enabled = false;
        OnSpeedChange?.Invoke(0f);
    }

    protected override void OnFrame()
    {
        if (!_canMove || _agent == null || !_agent.Enabled) return;
        _agent.speed = Pause ? 0f : _currentSpeed;
        if (_moving && !Pause)
        {
            var left = _agent.remainingDistance;
            if (left < _bestRemaining - 0.05f)
            {
                _bestRemaining = left;
                _stuckTime = 0f;
            }
            else _stuckTime += Time.deltaTime;
        }
        OnSpeedChange?.Invoke(_agent.velocity.Length());
    }
}
