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
    private DriveRun? _drive;
    private readonly List<Transform> _route = new(8);
    private Transform? _lookPoint;
    private Action? _onArrived;
    private int _index;
    private Vector3 _target;
    private Action<TankStateMachine.States>? _onState;

    public bool IsDriving => _drive is { IsRunning: true };
    public int CurrentPointIndex => _index;
    public Vector3 CurrentTarget => _target;
    /// <summary>How many points were given up on and jumped to because the tank made no progress.</summary>
    public int StallRecoveries { get; private set; }

    protected override void OnCreate()
    {
        _tankController = GetComponent<PlayerTankController>();
        _rigidbody = GetComponent<Rigidbody>();
        _onState = OnStateChange;
        _drive = new DriveRun(this);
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
            for (var i = 0; i < points.Count; i++)
            {
                var p = points[i];
                if (p != null) _route.Add(p);
            }
        _lookPoint = lookPoint;
        _onArrived = onArrived;
        _index = 0;
        _drive?.Start(this);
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
        _drive?.Stop();
    }

    // Leaving Move for anything but the arrival (menu, replay, idle) must not leave a drive running.
    private void OnStateChange(TankStateMachine.States state)
    {
        if (state != TankStateMachine.States.Move && IsDriving) StopDrive();
    }

    // The drive, as steps: the tank drives at every step of a level, and one object kept for the
    // tank's life costs nothing in play.
    private sealed class DriveRun(PlayerMovementHandler handler) : ReusableRoutine
    {
        private const int Release = 1, Point = 2, SetOff = 3, Check = 4, Steer = 5, Arrive = 6, Turn = 7, Finish = 8;
        // The drive's pauses, looked up with the tank: a first drive then finds them made.
        private readonly WaitForSeconds _release = RoutineHelper.WaitSeconds(0.75f);
        private readonly WaitForSeconds _setOff = RoutineHelper.WaitSeconds(0.25f);
        private readonly WaitForSeconds _afterTurn = RoutineHelper.WaitSeconds(0.1f);
        private readonly WaitForSeconds _settle = RoutineHelper.WaitSeconds(0.5f);
        private PlayerTankController? _c;
        private float _best, _sinceProgress, _t;
        private Vector3 _look;
        private Quaternion _gunStart, _barrelStart;

        protected override int Next(int step, out object? wait)
        {
            var h = handler;
            while (true)
            {
                switch (step)
                {
                    case 0:
                        _c = h._tankController;
                        h.stateMachine?.ChangeState(TankStateMachine.States.Move);
                        wait = _release;
                        return Release;
                    case Release:
                        if (_c != null) _c.CurrentBrakeInput = 0f;
                        step = Point;
                        break;
                    case Point:
                        if (h._index >= h._route.Count)
                        {
                            step = Arrive;
                            break;
                        }
                        h._target = h._route[h._index].Position;
                        if (_c != null) _c.CurrentGasInput = 0.4f;
                        wait = _setOff;
                        return SetOff;
                    case SetOff:
                        _best = h.HorizontalDistance(h._target);
                        _sinceProgress = 0f;
                        step = Check;
                        break;
                    case Check:
                        if (h.HorizontalDistance(h._target) >= ArrivalDistance)
                        {
                            wait = null;
                            return Steer;
                        }
                        step = NextPoint();
                        break;
                    case Steer:
                        if (_c != null) _c.TargetSteerInput = h.SteerTowards(h._target);
                        var d = h.HorizontalDistance(h._target);
                        if (d < _best - 0.5f)
                        {
                            _best = d;
                            _sinceProgress = 0f;
                        }
                        else if ((_sinceProgress += h.Time.deltaTime) >= StallSeconds)
                        {
                            // Stuck on something: put the tank at the point, facing on along the route, and go on.
                            h.PlaceAt(h._index);
                            h.StallRecoveries++;
                            step = NextPoint();
                            break;
                        }
                        step = Check;
                        break;
                    case Arrive:
                        if (_c != null)
                        {
                            _c.CurrentGasInput = 0f;
                            _c.CurrentBrakeInput = 50f;
                        }
                        if (h._lookPoint == null)
                        {
                            wait = _settle;
                            return Finish;
                        }
                        _look = h._lookPoint.Position;
                        _gunStart = h.gunBody?.Rotation ?? Quaternion.Identity;
                        _barrelStart = h.barrelBody?.Rotation ?? Quaternion.Identity;
                        _t = 0f;
                        step = Turn;
                        break;
                    case Turn:
                        if (_t >= 0.4f)
                        {
                            wait = _afterTurn;
                            return Finish;
                        }
                        _t += h.Time.deltaTime;
                        TurnTowards(h.gunBody, _gunStart, _look, Math.Clamp(_t / 0.4f, 0f, 1f), true);
                        TurnTowards(h.barrelBody, _barrelStart, _look, Math.Clamp(_t / 0.1f, 0f, 1f), false);
                        wait = null;
                        return Turn;
                    case Finish:
                        // Over before the arrival is reported: what the report starts sees no drive under way.
                        Stop();
                        var arrived = h._onArrived;
                        h._onArrived = null;
                        arrived?.Invoke();
                        wait = null;
                        return Done;
                    default:
                        wait = null;
                        return Done;
                }
            }
        }

        private int NextPoint()
        {
            if (_c != null) _c.TargetSteerInput = 0f;
            handler._index++;
            return Point;
        }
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
