using System.Numerics;
using Breachline.Platform.Objects;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// A ray-cast wheel on the <see cref="Rigidbody"/> above it. Each step a ray goes down the object's
/// up axis from <see cref="center"/>; where it meets ground the spring-damper pushes the body up and the
/// tyre grips, forward and sideways, as impulses applied in that same step. Grip is solved as "no slip"
/// up to the friction curve's limit for the slip of the moment, so a parked vehicle stays put and a
/// braked one comes to rest instead of creeping; beyond the limit it slides. Triggers never stop a wheel.
/// </summary>
/// <remarks>
/// Ground meshes are seen from their front faces only, and a ray exactly along a shared grid edge can
/// slip through; a miss is retried once from a point nudged a millimetre sideways.
/// Bad input: the shape values are configuration and throw; <see cref="motorTorque"/>,
/// <see cref="brakeTorque"/> and <see cref="steerAngle"/> come from play, and a non-finite value counts as 0.
/// </remarks>
public sealed class WheelCollider : Component
{
    private float _radius = 0.5f, _mass = 20f, _suspensionDistance = 0.3f, _spring = 35000f, _damper = 4500f;
    private float _targetPosition = 0.5f, _dampingRate = 0.25f;
    private Vector3 _center;
    private Rigidbody? _body;
    private float _omega, _spin, _compression;
    internal const int FrictionIterations = 4;
    private bool _grounded, _hadContact;
    private WheelHit _hit;
    private Vector3 _rayFrom, _rayDir;
    private float _rayLength, _hitDistance;
    private Quaternion _wheelRot;
    private bool _aimed;
    private bool _locked;
    private float _omegaBefore;
    private float _jf, _js, _limitF, _limitS;

    public float motorTorque;
    /// <summary>Braking torque (N·m, ≥ 0): it slows the wheel's spin, and holds the wheel still once stopped.</summary>
    public float brakeTorque;
    /// <summary>Degrees about the object's up axis; positive steers towards +x (right).</summary>
    public float steerAngle;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.Forward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Sideways;

    public float radius { get => _radius; set => _radius = PhysicsCheck.Positive(value, nameof(radius)); }
    public float mass { get => _mass; set => _mass = PhysicsCheck.Positive(value, nameof(mass)); }
    /// <summary>Travel of the suspension from fully compressed (at <see cref="center"/>) to fully extended, in metres.</summary>
    public float suspensionDistance { get => _suspensionDistance; set => _suspensionDistance = PhysicsCheck.NonNegative(value, nameof(suspensionDistance)); }
    /// <summary>Spring rate, N/m.</summary>
    public float spring { get => _spring; set => _spring = PhysicsCheck.NonNegative(value, nameof(spring)); }
    /// <summary>Damper rate, N·s/m.</summary>
    public float damper { get => _damper; set => _damper = PhysicsCheck.NonNegative(value, nameof(damper)); }
    /// <summary>Where along the travel the spring is relaxed: 0 = fully extended, 1 = fully compressed.</summary>
    public float targetPosition
    {
        get => _targetPosition;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(targetPosition), value, "targetPosition must be in [0, 1].");
            _targetPosition = value;
        }
    }
    /// <summary>Rolling resistance of the wheel's bearing, N·m per rad/s.</summary>
    public float wheelDampingRate { get => _dampingRate; set => _dampingRate = PhysicsCheck.NonNegative(value, nameof(wheelDampingRate)); }
    /// <summary>Top of the suspension in the object's local space.</summary>
    public Vector3 center { get => _center; set => _center = PhysicsCheck.Finite(value, nameof(center)); }

    public bool isGrounded => _grounded;
    public float rpm => _omega * 60f / (2f * MathF.PI);
    public Rigidbody? attachedRigidbody => _body;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where to draw the wheel: down the suspension to the ground (or full travel), steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (_body == null) { position = Transform.TransformPoint(_center); rotation = Transform.Rotation; return; }
        Frame(out var anchor, out var wheelRot);
        var down = -Vector3.Transform(Vector3.UnitY, wheelRot);
        position = anchor + down * (_grounded ? _hitDistance - _radius : _suspensionDistance);
        rotation = wheelRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Steer) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }

    protected internal override void OnEnable()
    {
        _body = GetComponentInParent<Rigidbody>(true);
        if (_body == null)
        {
            Engine.Log.Warning($"WheelCollider on '{Name}' has no Rigidbody above it; it does nothing.");
            return;
        }
        PhysicsWorld.For(Engine);
        _body.wheels.Add(this);
    }

    protected internal override void OnDisable()
    {
        _body?.wheels.Remove(this);
        _body = null;
        _grounded = false;
    }

    private float Steer => float.IsFinite(steerAngle) ? steerAngle * (MathF.PI / 180f) : 0f;

    private void Frame(out Vector3 anchor, out Quaternion wheelRotation)
    {
        var rb = _body!;
        rb.RelativePose(Transform, out var lp, out var lr);
        var rot = rb.rotation;
        wheelRotation = rot * lr;
        anchor = rb.position + Vector3.Transform(lp + Vector3.Transform(_center, lr), rot);
    }

    /// <summary>
    /// Before pass 1: where this step's ray starts and how far it reaches, taken into the body's box of rays
    /// so that all its wheels ask the broad phase once (see <see cref="ShortRays"/>).
    /// </summary>
    internal void AimRay(ShortRays rays)
    {
        _aimed = false;
        if (_body?.body == null || !IsActiveAndEnabled) return;
        Frame(out var anchor, out var wheelRot);
        _rayFrom = anchor;
        _rayDir = -Vector3.Transform(Vector3.UnitY, wheelRot);
        _rayLength = _suspensionDistance + _radius;
        _wheelRot = wheelRot;
        _aimed = true;
        rays.Include(anchor, _rayDir, _rayLength, SideStepLength);
    }

    // A vertical ray exactly on a shared edge or corner of the ground's triangles can miss both; a missed
    // ray is cast once more this far to the side.
    private static Vector3 SideStep(Quaternion wheelRot) =>
        Vector3.Transform(Vector3.UnitX, wheelRot) * 1e-3f + Vector3.Transform(Vector3.UnitZ, wheelRot) * 7e-4f;

    private const float SideStepLength = 2e-3f;

    /// <summary>Pass 1 of a step, for every wheel of a body: cast the ray, spin the wheel under motor,
    /// bearing drag and brake, and push the body up. Grip comes after all wheels have pushed, so that one
    /// wheel's spring does not read as sideways slip at the next.</summary>
    internal void StepSuspension(float dt, ShortRays rays)
    {
        _grounded = false;
        var rb = _body;
        var b = rb?.body;
        if (!_aimed || rb == null || b == null) return;
        _aimed = false;
        var anchor = _rayFrom;
        var wheelRot = _wheelRot;
        var down = _rayDir;
        var up = -down;
        var length = _rayLength;
        var inertia = Inertia;
        var motor = float.IsFinite(motorTorque) ? motorTorque : 0f;
        var brake = float.IsFinite(brakeTorque) ? MathF.Max(brakeTorque, 0f) : 0f;

        // Slip is judged on the spin the last step ended with: one step of motor torque on a light wheel
        // would otherwise read as wheel spin and drop the grip to the sliding value.
        _omegaBefore = _omega;
        // Spin: motor, bearing drag, brake. The brake may stop the wheel; then it holds it for this step.
        _omega += motor / inertia * dt;
        _omega *= MathF.Max(0f, 1f - _dampingRate * dt / inertia);
        var brakeStep = brake * dt / inertia;
        _locked = false;
        if (brakeStep > 0f)
        {
            if (MathF.Abs(_omega) <= brakeStep) { _omega = 0f; _locked = true; }
            else _omega -= MathF.CopySign(brakeStep, _omega);
        }

        var found = rays.Raycast(anchor, down, out var ray, length);
        if (!found) found = rays.Raycast(anchor + SideStep(wheelRot), down, out ray, length);
        if (!found)
        {
            _hadContact = false;
            _compression = 0f;
            _spin += _omega * dt;
            return;
        }

        _hitDistance = ray.distance;
        var x = Math.Clamp(length - ray.distance, 0f, _suspensionDistance);
        var xDot = _hadContact ? (x - _compression) / dt : 0f;
        _compression = x;
        _hadContact = true;
        var force = MathF.Max(0f, _spring * (x - _targetPosition * _suspensionDistance) + _damper * xDot);
        if (force > 0f)
        {
            JVector j = up * (force * dt);
            JVector p = ray.point;
            b.ApplyImpulse(j, p, true);
        }

        var normal = ray.normal;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Steer);
        var fwd = Vector3.Transform(Vector3.UnitZ, wheelRot * steer);
        fwd -= normal * Vector3.Dot(fwd, normal);
        fwd = fwd.LengthSquared() > 1e-10f ? Vector3.Normalize(fwd) : Vector3.Transform(Vector3.UnitZ, wheelRot);
        var right = Vector3.Normalize(Vector3.Cross(normal, fwd));
        _grounded = true;
        _jf = _js = 0f;
        _hit = new WheelHit(ray.point, normal, force, 0f, 0f, fwd, right, ray.collider);
    }

    /// <summary>Pass 2, run a few times over all wheels of a body: grip as "no slip" impulses, accumulated
    /// and clamped to the friction curve's limit for the slip measured on the first pass.</summary>
    internal void StepFriction(float dt, bool first)
    {
        if (!_grounded) return;
        var b = _body!.body!;
        var h = _hit;
        var inertia = Inertia;
        var v = _body.GetPointVelocity(h.point);
        var vLong = Vector3.Dot(v, h.forwardDir);
        var vLat = Vector3.Dot(v, h.sidewaysDir);
        if (first)
        {
            var floor = MathF.Max(MathF.Abs(vLong), 1f);
            var forwardSlip = (_omegaBefore * _radius - vLong) / floor;
            var sidewaysSlip = vLat / floor;
            _limitF = forwardFriction.Grip(forwardSlip) * h.force * dt;
            _limitS = sidewaysFriction.Grip(sidewaysSlip) * h.force * dt;
            _hit = h with { forwardSlip = forwardSlip, sidewaysSlip = sidewaysSlip };
        }
        var toPoint = h.point - (Vector3)b.Position;
        var mF = EffectiveMass(b, toPoint, h.forwardDir);
        var dF = _locked ? -vLong * mF : -(vLong - _omega * _radius) / (1f / mF + _radius * _radius / inertia);
        var newF = Math.Clamp(_jf + dF, -_limitF, _limitF);
        dF = newF - _jf;
        _jf = newF;
        if (!_locked) _omega -= dF * _radius / inertia;
        var dS = -vLat * EffectiveMass(b, toPoint, h.sidewaysDir);
        var newS = Math.Clamp(_js + dS, -_limitS, _limitS);
        dS = newS - _js;
        _js = newS;
        var impulse = h.forwardDir * dF + h.sidewaysDir * dS;
        if (impulse != Vector3.Zero)
        {
            JVector j = impulse;
            JVector p = h.point;
            b.ApplyImpulse(j, p, true);
        }
    }

    internal void EndStep(float dt)
    {
        _spin += _grounded ? _omega * dt : 0f;
        if (_spin > MathF.Tau || _spin < -MathF.Tau) _spin %= MathF.Tau;
    }

    private float Inertia => 0.5f * _mass * _radius * _radius;

    /// <summary>1 / (1/m + ((I⁻¹ (r × d)) × r) · d): the mass the body shows to a push along <paramref name="d"/> at offset <paramref name="r"/>.</summary>
    private static float EffectiveMass(Jitter2.Dynamics.RigidBody b, Vector3 r, Vector3 d)
    {
        var rxd = Vector3.Cross(r, d);
        var ang = (Vector3)JVector.Transform(rxd, b.Data.InverseInertiaWorld);
        var k = b.Data.InverseMassVector.X + Vector3.Dot(Vector3.Cross(ang, r), d);
        return k > 1e-9f ? 1f / k : 0f;
    }

    internal void AppendDebugLines(List<PhysicsDebugLine> lines)
    {
        var cyan = new Vector4(0.2f, 0.9f, 1f, 1f);
        lines.Add(new PhysicsDebugLine(_rayFrom, _rayFrom + _rayDir * (_grounded ? _hitDistance : _rayLength), cyan));
        if (_grounded) lines.Add(new PhysicsDebugLine(_hit.point, _hit.point + _hit.normal * 0.25f, cyan));
    }
}
