using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Cameras;

/// <summary>
/// One candidate view. It works out where it wants to be each frame (body), where it looks (aim)
/// and how it trembles (noise); the <see cref="CameraBrain"/> on the real camera shows the enabled
/// one of highest priority and blends between them. Its own transform carries the pose without
/// noise, so damping never feeds on the shake.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Higher wins; may change at any time, the brain re-chooses every frame.</summary>
    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    public CameraBodyMode bodyMode = CameraBodyMode.Fixed;

    public Vector3 followOffset = new(0f, 2f, -6f);
    public FollowBinding followBinding = FollowBinding.Target;
    /// <summary>Seconds to close most of the gap, per axis of the follow binding's frame; 0 snaps.</summary>
    public Vector3 followDamping;

    /// <summary>Added to the look-at target's position (world axes), e.g. to aim above a tank's hull.</summary>
    public Vector3 aimOffset;
    /// <summary>Seconds to close most of the turn towards the look-at target; 0 snaps.</summary>
    public float lookAtDamping;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Orbit heading in degrees (yaw; meaning set by <see cref="orbitHeadingMode"/>). Writable at any time.</summary>
    public float orbitHeading;
    /// <summary>Elevation in degrees; positive puts the camera above the target looking down.</summary>
    public float orbitAngle = 15f;
    public float orbitRadius = 8f;
    /// <summary>The orbit centre relative to the follow target (world axes).</summary>
    public Vector3 orbitTargetOffset;
    public OrbitHeadingMode orbitHeadingMode = OrbitHeadingMode.World;

    public NoiseProfile? noise;
    public float amplitudeGain = 1f;
    public float frequencyGain = 1f;

    private CameraState _state = new(Vector3.Zero, Quaternion.Identity, 60f);
    private bool _hasHistory;
    private float _noiseTime;
    // Room for a shake profile's channels, and the stream its phases come from, made with the camera:
    // a first blast's shake then builds nothing.
    private Vector3[] _noisePhases = new Vector3[8];
    private int _phaseCount;
    private NoiseProfile? _phasesFor;
    private Random? _phaseRandom;
    private float _lastWrittenHeading = float.NaN;
    private int _updatedFrame = -1;

    /// <summary>The pose and lens this camera asks for, noise included.</summary>
    public CameraState Pose => _state;

    /// <summary>The brain's order of enabling, for breaking priority ties (latest wins).</summary>
    internal long ActivationStamp { get; private set; }

    /// <summary>Puts noise on (or replaces it) while running; null removes it.</summary>
    public void SetNoise(NoiseProfile? profile, float amplitude = 1f, float frequency = 1f)
    {
        noise = profile;
        amplitudeGain = amplitude;
        frequencyGain = frequency;
    }

    /// <summary>Jumps to the wanted pose on the next update instead of damping towards it (after a teleport).</summary>
    public void ResetDamping() => _hasHistory = false;

    protected internal override void OnEnable()
    {
        _phaseRandom ??= Engine.Random.Stream("camera");
        _hasHistory = false;
        _state = new CameraState(Transform.Position, Transform.Rotation, fieldOfView);
        ActivationStamp = CameraRig.For(Engine).Register(this);
    }

    protected internal override void OnDisable() => CameraRig.For(Engine).Unregister(this);

    internal void UpdateState(float dt)
    {
        if (_updatedFrame == Engine.Time.frameCount) return;
        _updatedFrame = Engine.Time.frameCount;
        // A destroyed target is let go; the camera then holds its last pose.
        if (follow != null && follow.GameObject.IsDestroyed) follow = null;
        if (lookAt != null && lookAt.GameObject.IsDestroyed) lookAt = null;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;

        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var damp = _hasHistory;

        if (bodyMode == CameraBodyMode.LockedToPivot)
        {
            if (follow != null)
            {
                pos = follow.Position;
                rot = follow.Rotation;
                Transform.SetPositionAndRotation(pos, rot);
            }
            Finish(pos, rot, dt);
            return;
        }

        if (follow != null && bodyMode == CameraBodyMode.FollowOffset)
        {
            var frame = BindingRotation(follow);
            var desired = follow.Position + Vector3.Transform(followOffset, frame);
            pos = damp ? DampPerAxis(pos, desired, frame, dt) : desired;
        }
        else if (follow != null && bodyMode == CameraBodyMode.Orbit)
        {
            var centre = follow.Position + orbitTargetOffset;
            var heading = OrbitYawDegrees(pos, centre, follow);
            var orbitRot = Quaternion.CreateFromYawPitchRoll(heading * Deg, orbitAngle * Deg, 0f);
            var desired = centre + Vector3.Transform(new Vector3(0f, 0f, -MathF.Max(0f, orbitRadius)), orbitRot);
            pos = damp ? DampPerAxis(pos, desired, Quaternion.CreateFromYawPitchRoll(heading * Deg, 0f, 0f), dt) : desired;
        }

        // An orbit with nothing else to look at looks at its centre.
        Vector3? aimPoint = lookAt != null ? lookAt.Position + aimOffset
            : bodyMode == CameraBodyMode.Orbit && follow != null ? follow.Position + orbitTargetOffset + aimOffset
            : null;
        if (aimPoint is { } p)
        {
            var want = EulerAngles.LookRotation(p - pos, Vector3.UnitY, rot);
            rot = damp && lookAtDamping > 0f ? Quaternion.Normalize(Quaternion.Slerp(rot, want, DampFraction(lookAtDamping, dt))) : want;
        }

        // A NaN offset or target from gameplay keeps the last good pose instead of poisoning the view.
        if (!IsFinite(pos) || !IsFinite(rot))
        {
            pos = _state.Position;
            rot = _state.Rotation;
        }
        else if (bodyMode != CameraBodyMode.Fixed || aimPoint.HasValue)
        {
            Transform.SetPositionAndRotation(pos, rot);
        }
        Finish(pos, rot, dt);
    }

    private void Finish(Vector3 pos, Quaternion rot, float dt)
    {
        _hasHistory = true;
        var fov = float.IsFinite(fieldOfView) ? Math.Clamp(fieldOfView, 1f, 179f) : 60f;
        if (noise != null && amplitudeGain != 0f && float.IsFinite(amplitudeGain))
        {
            EnsurePhases(noise);
            _noiseTime += dt * (float.IsFinite(frequencyGain) ? frequencyGain : 0f);
            var offset = SumNoise(noise.position, 0);
            var angles = SumNoise(noise.rotation, noise.position.Length);
            pos += Vector3.Transform(offset * amplitudeGain, rot);
            rot = Quaternion.Normalize(rot * EulerAngles.ToQuaternion(angles * amplitudeGain));
        }
        if (IsFinite(pos) && IsFinite(rot)) _state = new CameraState(pos, rot, fov);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private Vector3 SumNoise(NoiseChannel[] channels, int phaseBase)
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < channels.Length; i++)
        {
            var c = channels[i];
            var ph = _noisePhases[phaseBase + i];
            var w = 2f * MathF.PI * c.frequency * _noiseTime;
            sum += new Vector3(
                c.amplitude.X * MathF.Sin(w + ph.X),
                c.amplitude.Y * MathF.Sin(w * 1.07f + ph.Y),
                c.amplitude.Z * MathF.Sin(w * 0.93f + ph.Z));
        }
        return sum;
    }

    // Phases are drawn once per profile from the camera stream, so a run replays the same shake.
    private void EnsurePhases(NoiseProfile profile)
    {
        var n = profile.position.Length + profile.rotation.Length;
        if (ReferenceEquals(_phasesFor, profile) && _phaseCount == n) return;
        var r = _phaseRandom ??= Engine.Random.Stream("camera");
        if (_noisePhases.Length < n) _noisePhases = new Vector3[n];
        _phaseCount = n;
        for (var i = 0; i < n; i++)
            _noisePhases[i] = new Vector3((float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble()) * (2f * MathF.PI);
        _phasesFor = profile;
    }

    private float OrbitYawDegrees(Vector3 current, Vector3 centre, Transform target)
    {
        switch (orbitHeadingMode)
        {
            case OrbitHeadingMode.TargetHeading:
                return YawOf(target.Forward) + orbitHeading;
            case OrbitHeadingMode.SimpleFollow:
                // A heading written since our last frame wins; otherwise keep the bearing we stand on.
                var written = !float.IsNaN(_lastWrittenHeading) && orbitHeading != _lastWrittenHeading;
                if (_hasHistory && !written)
                {
                    var toCentre = centre - current;
                    toCentre.Y = 0f;
                    if (toCentre.LengthSquared() > 1e-8f) orbitHeading = YawOf(toCentre);
                }
                _lastWrittenHeading = orbitHeading;
                return orbitHeading;
            default:
                return orbitHeading;
        }
    }

    private Quaternion BindingRotation(Transform target) => followBinding switch
    {
        FollowBinding.Target => target.Rotation,
        FollowBinding.TargetHeading => Quaternion.CreateFromYawPitchRoll(YawOf(target.Forward) * Deg, 0f, 0f),
        _ => Quaternion.Identity,
    };

    private Vector3 DampPerAxis(Vector3 current, Vector3 desired, Quaternion frame, float dt)
    {
        var inv = Quaternion.Conjugate(frame);
        var delta = Vector3.Transform(desired - current, inv);
        delta = new Vector3(
            delta.X * DampFraction(followDamping.X, dt),
            delta.Y * DampFraction(followDamping.Y, dt),
            delta.Z * DampFraction(followDamping.Z, dt));
        return current + Vector3.Transform(delta, frame);
    }

    /// <summary>Frame-rate independent share of the gap to close: 1 − e^(−dt / damping); damping 0 or less snaps.</summary>
    private static float DampFraction(float damping, float dt) =>
        damping > 0f && float.IsFinite(damping) ? 1f - MathF.Exp(-dt / damping) : 1f;

    private static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) / Deg;

    private const float Deg = MathF.PI / 180f;
}
