using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Timing;

namespace Breachline.Game.tank;

/// <summary>
/// Drives the tank through a step's route points with gas, brake and steering commands on the
/// controller, brakes at the last point, turns the turret to the fight and reports the arrival.
/// Also places the tank at a spawn point.
/// </summary>
public sealed class PlayerMovementHandler : Component
{
    /// <summary>Horizontal distance at which a point counts as reached.</summary>
    public const float ArrivalDistance = 10f;
    /// <summary>Seconds without getting closer to the current point before the tank is put there.</summary>
    public const float StallSeconds = 6f;
    private const float SteerDeadAngle = 2.5f;

    public TankStateMachine? stateMachine;
    /// <summary>The turret.</summary>
    public Transform? gunBody;
    /// <summary>The barrel.</summary>
    public Transform? barrelBody;

    private PlayerTankController? _tankController;
    private Rigidbody? _rigidbody;
    private Routine? _drive;
    private readonly List<Transform> _route = new(8);
    private Transform? _lookPoint;
    private Action? _onArrived;
    private int _index;
    private Vector3 _target;
    private Action<TankStateMachine.States>? _onState;

    public bool IsDriving => _drive != null && !_drive.IsDone;
    public int CurrentPointIndex => _index;
    public Vector3 CurrentTarget => _target;
    /// <summary>How many points were given up on and jumped to because the tank made no progress.</summary>
    public int StallRecoveries { get; private set; }

    protected override void OnCreate()
    {
        _tankController = GetComponent<PlayerTankController>();
        _rigidbody = GetComponent<Rigidbody>();
        _onState = OnStateChange;
        if (stateMachine != null) stateMachine.OnStateChange += _onState;
    }

    protected override void OnDestroyed()
    {
        if (stateMachine != null) stateMachine.OnStateChange -= _onState;
    }

    /// <summary>Places the tank at the point, dynamic again, at rest. Any drive in progress ends.</summary>
    public void SetSpawnPosition(Transform spawnPoint)
    {
        StopDrive();
        if (spawnPoint == null) return;
        if (_rigidbody != null)
        {
            _rigidbody.isKinematic = false;
            _rigidbody.Teleport(spawnPoint.Position, spawnPoint.Rotation, true);
        }
        else
        {
            Transform.SetPositionAndRotation(spawnPoint.Position, spawnPoint.Rotation);
        }
    }

    /// <summary>
    /// Starts a drive through <paramref name="points"/> (copied), replacing one in progress. An empty or
    /// missing route starts, brakes and arrives; null entries are skipped.
    /// </summary>
    public void MoveToPoint(IReadOnlyList<Transform>? points, Transform? lookPoint = null, Action? onArrived = null)
    {
        // A replaced drive leaves the pedals as they are: the tank rolls on into the new route.
        EndDriveRoutine();
        _route.Clear();
        if (points != null)
            foreach (var p in points)
                if (p != null) _route.Add(p);
        _lookPoint = lookPoint;
        _onArrived = onArrived;
        _index = 0;
        _drive = StartRoutine(Drive());
    }

    /// <summary>Abandons the drive and leaves the tank braking in place.</summary>
    public void StopDrive()
    {
        EndDriveRoutine();
        if (_tankController != null)
        {
            _tankController.CurrentGasInput = 0f;
            _tankController.TargetSteerInput = 0f;
            _tankController.CurrentBrakeInput = 1f;
        }
    }

    private void EndDriveRoutine()
    {
        if (_drive == null) return;
        StopRoutine(_drive);
        _drive = null;
    }

    // Leaving Move for anything but the arrival (menu, replay, idle) must not leave a drive running.
    private void OnStateChange(TankStateMachine.States state)
    {
        if (state != TankStateMachine.States.Move && IsDriving) StopDrive();
    }

    private IEnumerator<object?> Drive()
    {
        var c = _tankController;
        stateMachine?.ChangeState(TankStateMachine.States.Move);
        yield return RoutineHelper.WaitSeconds(0.75f);
        if (c != null) c.CurrentBrakeInput = 0f;
        for (; _index < _route.Count; _index++)
        {
            _target = _route[_index].Position;
            if (c != null) c.CurrentGasInput = 0.4f;
            yield return RoutineHelper.WaitSeconds(0.25f);
            var best = HorizontalDistance(_target);
            var sinceProgress = 0f;
            while (HorizontalDistance(_target) >= ArrivalDistance)
            {
                yield return null;
                if (c != null) c.TargetSteerInput = SteerTowards(_target);
                var d = HorizontalDistance(_target);
                if (d < best - 0.5f)
                {
                    best = d;
                    sinceProgress = 0f;
                }
                else if ((sinceProgress += Time.deltaTime) >= StallSeconds)
                {
                    // Stuck on something: put the tank at the point, facing on along the route, and go on.
                    PlaceAt(_index);
                    StallRecoveries++;
                    break;
                }
            }
            if (c != null) c.TargetSteerInput = 0f;
        }
        if (c != null)
        {
            c.CurrentGasInput = 0f;
            c.CurrentBrakeInput = 50f;
        }
        if (_lookPoint != null)
        {
            var look = _lookPoint.Position;
            var gunStart = gunBody?.Rotation ?? Quaternion.Identity;
            var barrelStart = barrelBody?.Rotation ?? Quaternion.Identity;
            for (var t = 0f; t < 0.4f;)
            {
                t += Time.deltaTime;
                TurnTowards(gunBody, gunStart, look, Math.Clamp(t / 0.4f, 0f, 1f), true);
                TurnTowards(barrelBody, barrelStart, look, Math.Clamp(t / 0.1f, 0f, 1f), false);
                yield return null;
            }
            yield return RoutineHelper.WaitSeconds(0.1f);
        }
        else
        {
            yield return RoutineHelper.WaitSeconds(0.5f);
        }
        _drive = null;
        var arrived = _onArrived;
        _onArrived = null;
        arrived?.Invoke();
    }

    private static void TurnTowards(Transform? t, Quaternion from, Vector3 look, float f, bool aboutVertical)
    {
        if (t == null) return;
        var dir = look - t.Position;
        if (aboutVertical) dir.Y = 0f;
        var to = EulerAngles.LookRotation(dir, Vector3.UnitY, t.Rotation);
        t.Rotation = Quaternion.Slerp(from, to, f);
    }

    private void PlaceAt(int index)
    {
        var p = _route[index].Position;
        var next = index + 1 < _route.Count ? _route[index + 1].Position : _lookPoint?.Position ?? p + Transform.Forward;
        var dir = next - p;
        dir.Y = 0f;
        var rot = EulerAngles.LookRotation(dir, Vector3.UnitY, Transform.Rotation);
        var lift = new Vector3(0f, 1f, 0f);
        if (_rigidbody != null) _rigidbody.Teleport(p + lift, rot, true);
        else Transform.SetPositionAndRotation(p, rot);
    }

    private float HorizontalDistance(Vector3 target)
    {
        var d = target - Transform.Position;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    /// <summary>
    /// −1, 0 or +1. The angle is measured on the flattened forward, so that a slope alone does not
    /// keep the tank steering; a point straight behind turns the tank right instead of leaving it
    /// driving away.
    /// </summary>
    internal float SteerTowards(Vector3 target)
    {
        var f = Transform.Forward;
        f.Y = 0f;
        var d = target - Transform.Position;
        d.Y = 0f;
        if (f.LengthSquared() < 1e-10f || d.LengthSquared() < 1e-10f) return 0f;
        f = Vector3.Normalize(f);
        d = Vector3.Normalize(d);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, d), -1f, 1f)) * (180f / MathF.PI);
        if (angle <= SteerDeadAngle) return 0f;
        var side = TransformHelper.GetTargetDirection(Transform, target);
        return side == 0 ? 1f : side;
    }
}
