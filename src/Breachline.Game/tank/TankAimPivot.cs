using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.tank;

/// <summary>
/// A view pivot the aim input turns within the gun's limits; it publishes the aim point, where a ray
/// along its forward meets the world (or 500 units ahead), and which highlighted target it looks at.
/// Enabled only in its own tank state.
/// </summary>
public abstract class TankAimPivot : Component
{
    public const float AimDistance = 500f;

    public SharedVariable<Vector3>? aimTargetPoint;
    public SharedVariable<bool>? canAim;
    public TankStateMachine? stateMachine;
    public SharedEvent<GameObject>? onEnemyHighlightStart;
    public SharedEvent? onHighlightEnd;
    public SharedVariable<float>? horizontalSensitivity;
    public SharedVariable<float>? verticalSensitivity;
    public TankGunConfig? gunConfig;
    /// <summary>Degrees per second at input 1 and sensitivity 1.</summary>
    public float rotateSpeed = 60f;
    public SharedVariable<Vector2>? aimInputs;
    /// <summary>Layers the aim ray meets; triggers never stop it.</summary>
    public int rayLayers = PhysicsLayers.DefaultRaycastLayers;

    protected float _horizontalInput, _verticalInput;
    // Pitch and yaw in degrees relative to the parent, kept here rather than read back from the
    // rotation, whose Euler decomposition may flip to an equivalent (180 − pitch, yaw + 180, 180).
    private Vector2 _clampedRotation;
    private RaycastHit _hitInfo;
    private bool _hasHit;
    private Rigidbody? _ownBody;
    private Action<TankStateMachine.States>? _onState;

    protected abstract TankStateMachine.States OwnState { get; }
    protected abstract float HorizontalLimit { get; }
    protected abstract float InputDivider { get; }
    /// <summary>Whether entering the view with no aim point resets the angles instead of looking at the origin.</summary>
    protected abstract bool ResetWithoutAim { get; }

    public bool HasHit => _hasHit;
    public RaycastHit HitInfo => _hitInfo;

    protected override void OnFirstFrame()
    {
        _ownBody = GetComponentInParent<Rigidbody>();
        _onState = OnStateChange;
        if (stateMachine != null) stateMachine.OnStateChange += _onState;
        Enabled = stateMachine?.State == OwnState;
    }

    protected override void OnDestroyed()
    {
        if (stateMachine != null && _onState != null) stateMachine.OnStateChange -= _onState;
    }

    private void OnStateChange(TankStateMachine.States state)
    {
        if (state != OwnState)
        {
            Enabled = false;
            return;
        }
        var aim = aimTargetPoint?.Value ?? Vector3.Zero;
        if (ResetWithoutAim && aim.LengthSquared() < 1e-10f) SetAngles(Vector2.Zero);
        else LookAt(aim);
        Enabled = true;
    }

    /// <summary>Turns the view to look at a world point (the tutorial and state changes use it).</summary>
    public void LookAt(Vector3 point)
    {
        var dir = point - Transform.Position;
        if (Transform.Parent is { } parent) dir = Vector3.Transform(dir, Quaternion.Inverse(parent.Rotation));
        if (dir.LengthSquared() < 1e-10f || !float.IsFinite(dir.LengthSquared())) { SetAngles(_clampedRotation); return; }
        dir = Vector3.Normalize(dir);
        var yaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
        var pitch = MathF.Asin(Math.Clamp(-dir.Y, -1f, 1f)) * (180f / MathF.PI);
        SetAngles(new Vector2(pitch, yaw));
    }

    /// <summary>The view's (pitch, yaw) in degrees relative to what it is attached to.</summary>
    public Vector2 Angles => _clampedRotation;

    /// <summary>Sets (pitch, yaw), clamped into the gun's limits.</summary>
    public void SetAngles(Vector2 pitchYaw)
    {
        var limit = HorizontalLimit;
        var yaw = RotationHelper.ClampAngle(pitchYaw.Y, -limit, limit);
        var pitch = RotationHelper.ClampAngle(pitchYaw.X, gunConfig?.verticalMin ?? -20f, gunConfig?.verticalMax ?? 15f);
        _clampedRotation = new Vector2(pitch, yaw);
        Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(pitch, yaw, 0f));
    }

    protected override void OnFrame()
    {
        if (canAim != null && !canAim.Value) return;
        var input = aimInputs?.Value ?? Vector2.Zero;
        var divider = InputDivider;
        _horizontalInput = input.X * (horizontalSensitivity?.Value ?? 1f) / divider;
        _verticalInput = input.Y * (verticalSensitivity?.Value ?? 1f) / divider;
    }

    protected override void OnAfterFrame()
    {
        if (canAim != null && !canAim.Value) return;
        var step = rotateSpeed * Time.deltaTime;
        SetAngles(_clampedRotation + new Vector2(_verticalInput * step, _horizontalInput * step));
        Publish();
    }

    /// <summary>Casts the aim ray and writes the aim point; raises the highlight channels.</summary>
    public void Publish()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        _hasHit = Engine.Physics().Raycast(origin, forward, out _hitInfo, AimDistance, rayLayers, false, _ownBody);
        if (_hasHit)
        {
            if (aimTargetPoint != null) aimTargetPoint.Value = _hitInfo.point;
            var hitObject = _hitInfo.collider.GameObject;
            if (hitObject.CompareTag("Highlight"))
            {
                onEnemyHighlightStart?.Raise(hitObject);
                return;
            }
        }
        else if (aimTargetPoint != null)
        {
            aimTargetPoint.Value = origin + forward * AimDistance;
        }
        onHighlightEnd?.Raise();
    }
}
