using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Turns its object so that its forward axis points from the source (the main camera when none is
/// set) to the object: the object's front faces the viewer and its text reads the right way round,
/// never mirrored. <see cref="aimOffset"/> (degrees) is applied after the look. Updated by the
/// <see cref="UiSystem"/> after the camera rig has placed the cameras, so it never lags a frame.
/// </summary>
public sealed class LookAtConstraint : Component
{
    public Transform? source;
    /// <summary>0 keeps the current rotation, 1 faces the source fully.</summary>
    public float weight = 1f;
    public Vector3 aimOffset;
    public bool constraintActive = true;

    protected internal override void OnEnable() => UiSystem.Of(Engine).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Engine).Unregister(this);

    internal void Apply()
    {
        if (!constraintActive) return;
        var from = source is { GameObject.IsDestroyed: false } ? source : Camera.Main(Engine)?.Transform;
        if (from == null) return;
        var forward = Transform.Position - from.Position;
        if (forward.LengthSquared() < 1e-10f) return;
        var look = EulerAngles.LookRotation(forward, Vector3.UnitY, Transform.Rotation);
        if (aimOffset != Vector3.Zero) look = Quaternion.Normalize(look * EulerAngles.ToQuaternion(aimOffset));
        var w = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
        Transform.Rotation = w >= 1f ? look : Quaternion.Slerp(Transform.Rotation, look, w);
    }
}
