/*
 * Links one physics wheel to the drive, the ground and the visible model. OnCreate finds the body,
 * the controller and the physics wheel, and records the starting friction and model rotation that
 * later steps build on. TankDrive then hands torques to ApplyMotorTorque and ApplyBrakeTorque,
 * while OnPhysicsStep reads gas back from the controller to set grip, damping and dust. OnFrame
 * sums the wheel's rpm into wheelRotation, which TankTrackAnimation also reads to move the tracks
 * and gears.
 */
using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Physics;

namespace Breachline.Game.tank;

/// <summary>
/// One road wheel of the tank, next to its physics wheel: takes the drive's torques, adapts grip and
/// damping to the ground under it, throws dust while it rolls fast, and keeps the visible wheel on the
/// ground and spinning.
/// </summary>
public sealed class TankWheelCollider : Component
{
    [NotConfigured] public Rigidbody? rigid;
    [NotConfigured] public WheelCollider? wheelCollider;
    public Transform? wheelModel;
    public GroundConfig? groundConfig;
    /// <summary>
    /// Accumulated spin in degrees, signed by rolling direction and folded now and then in OnFrame.
    /// </summary>
    [NotConfigured] public float wheelRotation;
    [NotConfigured] public float wheelRPMToSpeed;
    [NotConfigured] public WheelFrictionCurve forwardFrictionCurve;
    [NotConfigured] public WheelFrictionCurve sidewaysFrictionCurve;
    /// <summary>
    /// Stiffness read before any ground entry overwrites it, restored when the ground matches none.
    /// </summary>
    [NotConfigured] public float orgForwardStiffness = 1f;
    [NotConfigured] public float orgSidewaysStiffness = 1f;
    [NotConfigured] public readonly List<ParticleSystem> allWheelParticles = new(2);

    private PlayerTankController? _playerTankController;
    private Quaternion _modelRestRotation = Quaternion.Identity;

    public PlayerTankController? Controller => _playerTankController;

    protected override void OnCreate()
    {
        rigid = GetComponentInParent<Rigidbody>();
        _playerTankController = GetComponentInParent<PlayerTankController>();
        wheelCollider = GetComponent<WheelCollider>();
        if (rigid != null && wheelCollider != null)
        {
            var root = rigid.GameObject;
            var count = CountWheels(root.Transform);
            // The wheels together weigh a tenth of the body: 20000 shared by 10 wheels gives 200
            // each. The floor of 1 avoids dividing by zero when no active wheel is counted.
            wheelCollider.mass = rigid.mass / 10f / Math.Max(count, 1);
        }
        if (wheelCollider != null)
        {
            forwardFrictionCurve = wheelCollider.forwardFriction;
            sidewaysFrictionCurve = wheelCollider.sidewaysFriction;
            orgForwardStiffness = forwardFrictionCurve.stiffness;
            orgSidewaysStiffness = sidewaysFrictionCurve.stiffness;
        }
        if (wheelModel != null) _modelRestRotation = wheelModel.LocalRotation;
        if (groundConfig == null) return;
        foreach (var f in groundConfig.frictions)
        {
            if (f.groundParticles == null) continue;
            var go = f.groundParticles.Instantiate(Engine, Transform.Position, Transform.Rotation, Transform);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            var ps = go.GetComponent<ParticleSystem>();
            if (ps == null) continue;
            ps.emissionEnabled = false;
            allWheelParticles.Add(ps);
        }
    }

    /// <summary>
    /// Leaves out inactive branches whole, so a wheel under a switched-off parent takes no share of
    /// the mass.
    /// </summary>
    private static int CountWheels(Transform t)
    {
        var n = t.GameObject.ActiveSelf && t.GameObject.GetComponent<TankWheelCollider>() != null ? 1 : 0;
        foreach (var c in t.Children)
            if (c.GameObject.ActiveSelf) n += CountWheels(c);
        return n;
    }

    /// <summary>No drive above the top speed, and none for a wheel in the air.</summary>
    public bool OverTorque()
    {
        var c = _playerTankController;
        if (c != null && c.Speed > c.EngineConfig.maxSpeed) return true;
        return wheelCollider == null || !wheelCollider.isGrounded;
    }

    /// <summary>
    /// Writes 0 when drive is refused, because skipping the write would leave the previous torque
    /// on the wheel.
    /// </summary>
    public void ApplyMotorTorque(float torque)
    {
        if (wheelCollider != null) wheelCollider.motorTorque = OverTorque() ? 0f : torque;
    }

    /// <summary>
    /// Unlike the motor torque, the brake also applies in the air and above top speed.
    /// </summary>
    public void ApplyBrakeTorque(float brake)
    {
        if (wheelCollider != null) wheelCollider.brakeTorque = brake;
    }

    protected override void OnPhysicsStep()
    {
        var dt = Time.deltaTime;
        var wc = wheelCollider;
        if (wc == null || rigid == null) return;
        wheelRPMToSpeed = wc.rpm * wc.radius / 2.9f * rigid.Transform.LossyScale.Y;
        var gas = _playerTankController?.GasInput ?? 0f;
        var frictions = groundConfig?.frictions;
        var fast = wheelRPMToSpeed > 10f;
        var matched = false;
        if (frictions != null && wc.GetGroundHit(out var hit))
        {
            // A collider without a material goes by the default material's name, so an entry can
            // match it by that name; case counts.
            var ground = hit.collider.material?.name ?? PhysicsMaterial.Default.name;
            for (var i = 0; i < frictions.Count; i++)
            {
                var f = frictions[i];
                if (!string.Equals(f.groundMaterial, ground, StringComparison.Ordinal)) continue;
                forwardFrictionCurve.stiffness = f.forwardStiffness;
                sidewaysFrictionCurve.stiffness = f.sidewaysStiffness;
                wc.forwardFriction = forwardFrictionCurve;
                wc.sidewaysFriction = sidewaysFrictionCurve;
                // Gas moves damping from maximumDamp towards minimumDamp: with 100 and 20, a gas
                // of 0.25 gives 80.
                wc.wheelDampingRate = MathF.Max(0f, f.maximumDamp + (f.minimumDamp - f.maximumDamp) * gas);
                if (i < allWheelParticles.Count) allWheelParticles[i].emissionEnabled = fast;
                matched = true;
            }
        }
        // Unlisted ground gets the starting stiffness back but borrows damping and dust from the
        // first entry.
        if (!matched)
        {
            forwardFrictionCurve.stiffness = orgForwardStiffness;
            sidewaysFrictionCurve.stiffness = orgSidewaysStiffness;
            wc.forwardFriction = forwardFrictionCurve;
            wc.sidewaysFriction = sidewaysFrictionCurve;
            if (frictions is { Count: > 0 })
                wc.wheelDampingRate = MathF.Max(0f, frictions[0].maximumDamp + (frictions[0].minimumDamp - frictions[0].maximumDamp) * gas);
            if (allWheelParticles.Count > 0) allWheelParticles[0].emissionEnabled = fast;
        }
        if (!fast)
            foreach (var ps in allWheelParticles) ps.emissionEnabled = false;
    }

    protected override void OnFrame()
    {
        var wc = wheelCollider;
        if (wheelModel == null || wc == null)
        {
            Enabled = false;
            return;
        }
        wc.GetWorldPose(out var position, out _);
        // One turn per minute is 6 degrees per second, so 100 rpm adds 10 degrees in a frame of
        // 1/60 s.
        wheelRotation += wc.rpm * 6f * Time.deltaTime;
        // Folding keeps the float precise and the pose unchanged: 36010 becomes 10. The track
        // texture offset, taken from the same value, jumps back by 36 times its multiplier.
        if (wheelRotation > 36000f || wheelRotation < -36000f) wheelRotation %= 360f;
        wheelModel.Position = position;
        // The rest rotation applies first and the spin second, so the wheel rolls about its
        // parent's x axis however the model was turned.
        wheelModel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheelRotation * (MathF.PI / 180f)) * _modelRestRotation;
    }
}
