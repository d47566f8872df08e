using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Navigation;

/// <summary>
/// Walks its object along the engine's <see cref="NavMesh"/> of its agent type. Give it a destination with
/// <see cref="SetDestination"/>; the mesh module moves it every frame (see <see cref="NavMesh"/> for where
/// in the frame). Numeric settings that are negative or not finite act as 0, so a value gameplay produces
/// mid-play never breaks the frame.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Top speed, metres per second.</summary>
    public float speed = 3.5f;
    /// <summary>How fast the velocity may change, metres per second squared (speeding up, braking, turning).</summary>
    public float acceleration = 8f;
    /// <summary>Turning speed of the object's facing, degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>The agent stops (arrives) this far from the end of its path.</summary>
    public float stoppingDistance;
    /// <summary>Body radius used to keep agents apart (walls are kept away by the bake's agent radius).</summary>
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's origin above the surface.</summary>
    public float baseOffset;
    /// <summary>Slow down before the end of the path so the agent stops there instead of overshooting.</summary>
    public bool autoBraking = true;
    /// <summary>When false the simulated position still moves (<see cref="nextPosition"/>) but the transform is left alone.</summary>
    public bool updatePosition = true;
    /// <summary>When true the object turns its facing (yaw) towards its velocity.</summary>
    public bool updateRotation = true;
    /// <summary>How far from its object an agent looks for the surface when it is enabled, warped or after a rebake.</summary>
    public float placementSearchDistance = 10f;
    /// <summary>The surface it walks: 0 is the default; a larger body names the type baked with its clearance.</summary>
    [Content.Min(0)] public int agentTypeID;

    private NavMesh? _mesh;
    private readonly NavPath _path = new();
    private Vector3 _position;
    private Vector3 _destination;
    private Vector3 _lastWritten;
    private int _corner;
    private bool _placed;
    private bool _arrived;
    private float _repathCooldown;
    private bool _warnedDestination, _warnedPlacement;

    /// <summary>True while the agent stands on the surface (it could be placed where its object is).</summary>
    public bool isOnNavMesh => _placed;
    /// <summary>A path is requested but not calculated yet (after a rebake, or before the agent could be placed).</summary>
    public bool pathPending { get; private set; }
    public bool hasPath { get; private set; }
    /// <summary>Status of the current path; Invalid when there is none.</summary>
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>
    /// Distance left along the path to its end (a partial path's end is its last point). While a path is
    /// pending it is the straight-line distance to the destination; without a path it is 0.
    /// </summary>
    public float remainingDistance { get; private set; }
    /// <summary>The destination as asked for (not snapped).</summary>
    public Vector3 destination => _destination;
    public Vector3 velocity { get; private set; }
    /// <summary>The velocity the agent wants before avoidance and acceleration limits.</summary>
    public Vector3 desiredVelocity { get; private set; }
    /// <summary>Holds the agent (it brakes under its acceleration) while keeping its path.</summary>
    public bool isStopped { get; set; }
    /// <summary>True once the agent is within <see cref="stoppingDistance"/> of its path's end.</summary>
    public bool hasArrived => hasPath && _arrived;
    public NavPath path => _path;

    /// <summary>The simulated position (surface point plus base offset). Setting it moves the agent along the surface towards the value.</summary>
    public Vector3 nextPosition
    {
        get => _position + new Vector3(0f, baseOffset, 0f);
        set
        {
            if (!_placed || _mesh == null || !Finite(value)) return;
            var g = _mesh.Grid;
            var p = g.Slide(new Vector2(_position.X, _position.Z), new Vector2(value.X, value.Z), out _, out _);
            if (g.TryHeight(p.X, p.Y, out var y)) _position = new Vector3(p.X, y, p.Y);
        }
    }

    /// <summary>
    /// Sets the destination and calculates the path at once. Returns true when a path exists, complete or
    /// partial: an unreachable or off-surface destination gives a partial path to the reachable point
    /// nearest to it, and the agent arrives there. Returns false, keeping any current path, for a
    /// non-finite destination, a disabled agent, or an agent that is not on the surface.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Finite(target))
        {
            if (!_warnedDestination)
            {
                _warnedDestination = true;
                Engine.Log.Warning($"NavMeshAgent on '{Name}': destination {target} is not finite; refused.");
            }
            return false;
        }
        if (!IsActiveAndEnabled || _mesh == null) return false;
        FollowAgentType();
        if (!_placed) TryPlace();
        if (!_placed) return false;
        _destination = target;
        return Repath();
    }

    /// <summary>Drops the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _path.Clear();
        hasPath = false;
        pathPending = false;
        pathStatus = NavPathStatus.Invalid;
        remainingDistance = 0f;
        _arrived = false;
        _corner = 0;
    }

    /// <summary>
    /// Moves the agent to the walkable point nearest <paramref name="position"/> (within
    /// <see cref="placementSearchDistance"/>) and drops its path. Returns false, changing nothing, when
    /// the position is not finite or has no surface near it.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!Finite(position) || _mesh == null) return false;
        if (!_mesh.OnSurface(position - new Vector3(0f, baseOffset, 0f), Sane(placementSearchDistance), out var p)) return false;
        _position = p;
        _placed = true;
        velocity = Vector3.Zero;
        ResetPath();
        WriteTransform();
        return true;
    }

    protected internal override void OnEnable()
    {
        _mesh = NavMesh.Of(Engine, agentTypeID);
        _mesh.Register(this);
        TryPlace();
    }

    protected internal override void OnDisable()
    {
        _mesh?.Unregister(this);
        ResetPath();
        velocity = Vector3.Zero;
        desiredVelocity = Vector3.Zero;
        // Re-enabling places the agent again from wherever its object stands by then.
        _placed = false;
    }

    // ---- driven by the crowd ----
    internal NavMesh? Mesh
    {
        get
        {
            FollowAgentType();
            return _mesh;
        }
    }
    internal Vector2 PositionXZ => new(_position.X, _position.Z);
    internal float SaneRadius => Sane(radius);
    internal bool IsMoving { get; private set; }
    internal Vector2 EndXZ => _path.cornerCount > 0 ? new Vector2(_path.corners[^1].X, _path.corners[^1].Z) : PositionXZ;

    internal void OnRebaked()
    {
        _placed = false;
        if (!hasPath) return;
        pathPending = true;
        remainingDistance = Vector3.Distance(_position, _destination);
    }

    /// <summary>Placement, pending paths, corner bookkeeping and the wanted velocity. False when the agent cannot act.</summary>
    internal bool Prepare(float dt)
    {
        IsMoving = false;
        FollowAgentType();
        if (_mesh == null || !_mesh.IsBaked) return false;
        if (_placed && updatePosition && Vector3.DistanceSquared(Transform.Position, _lastWritten) > 1e-8f)
            _placed = false; // someone moved the object: stand where it was put
        if (!_placed)
        {
            TryPlace();
            if (!_placed) return false;
        }
        if (pathPending) Repath();
        if (_repathCooldown > 0f) _repathCooldown -= dt;
        var desired = Vector2.Zero;
        if (hasPath && !_arrived)
        {
            AdvanceCorners();
            UpdateRemaining();
            if (remainingDistance <= Sane(stoppingDistance) + 1e-3f) Arrive(false);
            else if (!isStopped)
            {
                var corner = _path.corners[_corner];
                var to = new Vector2(corner.X - _position.X, corner.Z - _position.Z);
                var len = to.Length();
                var s = Sane(speed);
                if (autoBraking)
                    s = MathF.Min(s, MathF.Sqrt(2f * Sane(acceleration) * MathF.Max(0f, remainingDistance - Sane(stoppingDistance))));
                if (len > 1e-6f) desired = to / len * s;
                IsMoving = s > 0f;
            }
        }
        desiredVelocity = new Vector3(desired.X, 0f, desired.Y);
        return true;
    }

    /// <summary>Accelerates towards <paramref name="wanted"/> and moves along the surface.</summary>
    internal void Move(Vector2 wanted, float dt, bool steered)
    {
        var v = new Vector2(velocity.X, velocity.Z);
        var change = wanted - v;
        var maxChange = Sane(acceleration) * dt;
        var cl = change.Length();
        v = cl > maxChange && cl > 0f ? v + change / cl * maxChange : wanted;
        var from = PositionXZ;
        var target = from + v * dt;
        if (hasPath && !_arrived && _corner == _path.cornerCount - 1)
        {
            // Landing exactly on the end beats hovering around it by float noise.
            var end = EndXZ;
            if (Vector2.Distance(from, end) <= (v * dt).Length() + 1e-4f && Sane(stoppingDistance) < 1e-3f) target = end;
        }
        var g = _mesh!.Grid;
        var p = g.Slide(from, target, out var bx, out var bz);
        if (bx) v.X = 0f;
        if (bz) v.Y = 0f;
        if (g.TryHeight(p.X, p.Y, out var y)) _position = new Vector3(p.X, y, p.Y);
        velocity = new Vector3(v.X, 0f, v.Y);
        if ((steered || bx || bz) && hasPath && !_arrived && _repathCooldown <= 0f)
        {
            // Pushed off the straight line: if a wall now hides the next corner, find a new way.
            var c = _path.corners[_corner];
            if (!g.Trace(PositionXZ, new Vector2(c.X, c.Z), out _, out _))
            {
                _repathCooldown = 0.25f;
                Repath();
            }
        }
        if (hasPath && !_arrived)
        {
            UpdateRemaining();
            if (remainingDistance <= Sane(stoppingDistance) + 1e-3f) Arrive(false);
        }
        WriteTransform();
        if (updateRotation) Turn(dt);
    }

    /// <summary>Stands still and drops the velocity; with <paramref name="here"/> the path ends where the agent is.</summary>
    internal void Arrive(bool here)
    {
        _arrived = true;
        velocity = Vector3.Zero;
        desiredVelocity = Vector3.Zero;
        IsMoving = false;
        if (here && _path.cornerCount > 0)
        {
            _path.SetLast(_position);
            _corner = _path.cornerCount - 1;
        }
        UpdateRemaining();
    }

    internal void WriteTransformIfPlaced()
    {
        if (_placed) WriteTransform();
    }

    // The type may be set after the agent was enabled (by code, or data applied late): it then walks
    // that type's surface from where it stands. Every surface shares one crowd, so nothing re-registers.
    private void FollowAgentType()
    {
        if (_mesh == null || _mesh.AgentTypeID == agentTypeID) return;
        _mesh = NavMesh.Of(Engine, agentTypeID);
        _placed = false;
        if (hasPath) pathPending = true;
    }

    private bool Repath()
    {
        pathPending = false;
        if (_mesh == null || !_mesh.CalculatePath(_position, _destination, _path))
        {
            ResetPath();
            return false;
        }
        hasPath = true;
        pathStatus = _path.status;
        _arrived = false;
        _corner = Math.Min(1, _path.cornerCount - 1);
        UpdateRemaining();
        return true;
    }

    private void AdvanceCorners()
    {
        var g = _mesh!.Grid;
        var last = _path.cornerCount - 1;
        var reach = g.cellSize * 0.1f;
        while (_corner < last)
        {
            var c = _path.corners[_corner];
            var n = _path.corners[_corner + 1];
            var here = PositionXZ;
            var c2 = new Vector2(c.X, c.Z);
            if (Vector2.DistanceSquared(here, c2) <= reach * reach)
            {
                _corner++;
                continue;
            }
            // Past the corner (pushed round it by a neighbour): go on if the next leg is clear.
            var n2 = new Vector2(n.X, n.Z);
            if (Vector2.Dot(here - c2, n2 - c2) > 0f && g.Trace(here, n2, out _, out _))
            {
                _corner++;
                continue;
            }
            break;
        }
    }

    private void UpdateRemaining()
    {
        if (_path.cornerCount == 0)
        {
            remainingDistance = 0f;
            return;
        }
        var corners = _path.corners;
        var d = Vector3.Distance(_position, corners[_corner]);
        for (var i = _corner + 1; i < corners.Length; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        remainingDistance = d;
    }

    private void TryPlace()
    {
        if (_mesh == null || !_mesh.IsBaked) return;
        var at = Transform.Position - new Vector3(0f, baseOffset, 0f);
        if (_mesh.OnSurface(at, Sane(placementSearchDistance), out var p))
        {
            _position = p;
            _placed = true;
            WriteTransform();
            if (pathPending) Repath();
        }
        else if (!_warnedPlacement)
        {
            // Once per agent: an unplaced agent retries every frame and must not flood the log.
            _warnedPlacement = true;
            Engine.Log.Warning($"NavMeshAgent on '{Name}': no walkable surface within {placementSearchDistance} m of {at}; it stands still until moved or warped.");
        }
    }

    private void WriteTransform()
    {
        if (!updatePosition) return;
        Transform.Position = nextPosition;
        _lastWritten = Transform.Position;
    }

    private void Turn(float dt)
    {
        var v = new Vector2(velocity.X, velocity.Z);
        if (v.LengthSquared() < 1e-4f) return;
        var f = Transform.Forward;
        var current = MathF.Atan2(f.X, f.Z);
        var wanted = MathF.Atan2(v.X, v.Y);
        var delta = wanted - current;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        var max = Sane(angularSpeed) * (MathF.PI / 180f) * dt;
        var yaw = current + Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
    }

    private static float Sane(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
