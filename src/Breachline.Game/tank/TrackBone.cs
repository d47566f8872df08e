using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.tank;

/// <summary>
/// One link of a track's lower run: it keeps to the ground under it, or hangs a suspension travel
/// below its rest place when the ground falls away, so the track follows the terrain the wheels ride.
/// A bone's local −z is its "down": the rest place is the pivot, and an unsupported bone hangs along
/// the pivot's −z.
/// </summary>
public sealed class TrackBone : Component
{
    private const float RayLift = 0.2f;
    private const float GroundClearance = 0.05f;

    [NotConfigured] public PlayerTankController? _playerTankController;
    [NotConfigured] public TankWheelCollider? anyWheel;
    [NotConfigured] public GameObject? pivot;

    private Rigidbody? _tankBody;
    // Where the tank stood at the last cast: a tank at rest at a stop (most of play) keeps its links
    // where they are instead of casting again every step. The links are looks only; nothing reads them.
    private Vector3 _castFrom = new(float.NaN);
    private Quaternion _castTurn;
    private const float StillDistance = 1e-4f;
    private const float StillTurn = 0.9999999f;

    protected override void OnFirstFrame()
    {
        _playerTankController = GetComponentInParent<PlayerTankController>();
        _tankBody = GetComponentInParent<Rigidbody>();
        var left = _playerTankController?.WheelCollidersL;
        anyWheel = left is { Count: > 0 } ? left[0] : null;
        if (anyWheel == null)
            Engine.Log.Once($"trackbone-nowheel-{GameObject.Name}", LogLevel.Warning, $"{GameObject.Name}: a track link found no left wheel on its tank and stays in place");

        // The pivot takes the bone's place in the hierarchy and keeps its rest pose; the bone hangs below it.
        var p = Engine.CreateObject(GameObject.Name, Transform);
        p.Transform.LocalPosition = Vector3.Zero;
        p.Transform.LocalRotation = Quaternion.Identity;
        p.Transform.SetParent(Transform.Parent, true);
        Transform.SetParent(p.Transform, true);
        pivot = p;
        _playerTankController?.TrackRays.Add(this);
    }

    protected override void OnPhysicsStep()
    {
        var wheel = anyWheel?.wheelCollider;
        if (pivot == null || wheel == null) return;
        var tank = (_tankBody != null ? _tankBody.Transform : pivot.Transform.Parent) ?? pivot.Transform;
        var at = tank.Position;
        var turn = tank.Rotation;
        if (Vector3.DistanceSquared(at, _castFrom) < StillDistance * StillDistance && MathF.Abs(Quaternion.Dot(turn, _castTurn)) >= StillTurn) return;
        _castFrom = at;
        _castTurn = turn;
        var travel = wheel.suspensionDistance;
        Ray(out var origin, out var down, out var reach);
        // The tank's own body is left out of the ray, and triggers never carry a track.
        var rays = _playerTankController?.TrackRays.For(Engine, _tankBody);
        var found = rays != null
            ? rays.Raycast(origin, down, out var hit, reach)
            : Engine.Physics().Raycast(origin, down, out hit, reach, PhysicsLayers.DefaultRaycastLayers, false, _tankBody);
        if (found)
            Transform.Position = hit.point + Vector3.UnitY * GroundClearance;
        else
            Transform.LocalPosition = new Vector3(0f, 0f, -travel);
    }

    private void Ray(out Vector3 origin, out Vector3 down, out float reach)
    {
        origin = pivot!.Transform.Position + Vector3.UnitY * RayLift;
        down = -(_tankBody?.Transform.Up ?? pivot.Transform.Up);
        reach = anyWheel!.wheelCollider!.suspensionDistance + RayLift;
    }

    /// <summary>Adds this link's ground ray to its tank's batch for the step.</summary>
    internal void IncludeRay(ShortRays rays)
    {
        if (pivot == null || anyWheel?.wheelCollider == null || !IsActiveAndEnabled) return;
        Ray(out var origin, out var down, out var reach);
        rays.Include(origin, down, reach, 0f);
    }

    protected override void OnEnable() => _playerTankController?.TrackRays.Add(this);

    protected override void OnDisable() => _playerTankController?.TrackRays.Remove(this);
}
