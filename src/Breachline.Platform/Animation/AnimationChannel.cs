/*
 * Links one animated property to the object that holds it. CaptureRest reads the property's
 * present value into the rest fields, and Apply writes the finished pose back. The kind selects
 * which references and which value fields are used, and both methods do nothing while Valid is
 * false.
 */
using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Animation;

/// <summary>One driven property of one model instance, with its rest value and blend accumulators.</summary>
internal sealed class AnimationChannel
{
    /// <summary>
    /// The kind decides what must be set before Valid is true: the transform for position, scale
    /// and rotation, colorTarget and member for a colour, component with both delegates for a
    /// float. They are used without a null check.
    /// </summary>
    public Transform? transform;
    public ClipProperty kind;
    public IColorTarget? colorTarget;
    public string? member;
    public Component? component;
    public Func<Component, float>? getFloat;
    public Action<Component, float>? setFloat;
    public bool IsRotation => kind is ClipProperty.LocalRotation or ClipProperty.LocalEulerAngles;
    public bool Valid;

    /// <summary>
    /// Position and scale use X, Y and Z, a float uses X alone, and a colour uses the whole vector.
    /// Rotations are kept in the quaternion fields instead.
    /// </summary>
    public Vector4 rest;
    public Quaternion restRotation = Quaternion.Identity;

    // The pose built this frame, layer over layer.
    public Vector4 pose;
    public Quaternion poseRotation = Quaternion.Identity;
    public bool touched;

    // One layer's weighted sum.
    public Vector4 sum;
    public Vector4 rotationSum;
    public float weight;

    public void CaptureRest()
    {
        if (!Valid) return;
        switch (kind)
        {
            case ClipProperty.LocalPosition: rest = new Vector4(transform!.LocalPosition, 0f); break;
            case ClipProperty.LocalScale: rest = new Vector4(transform!.LocalScale, 0f); break;
            // Euler channels also rest as a quaternion, so both rotation kinds are captured and
            // applied alike.
            case ClipProperty.LocalRotation or ClipProperty.LocalEulerAngles: restRotation = transform!.LocalRotation; break;
            case ClipProperty.Color: colorTarget!.TryGetAnimatedColor(member!, out rest); break;
            case ClipProperty.Float: rest = new Vector4(getFloat!(component!), 0f, 0f, 0f); break;
        }
    }

    public void Apply()
    {
        if (!Valid) return;
        // A target destroyed during play switches the channel off before anything is written to
        // it. Nothing here sets Valid again, so later calls stop at the first check.
        if (component != null && component.IsDestroyed) { Valid = false; return; }
        if (transform != null && transform.GameObject.IsDestroyed) { Valid = false; return; }
        switch (kind)
        {
            case ClipProperty.LocalPosition: transform!.LocalPosition = new Vector3(pose.X, pose.Y, pose.Z); break;
            case ClipProperty.LocalScale: transform!.LocalScale = new Vector3(pose.X, pose.Y, pose.Z); break;
            case ClipProperty.LocalRotation or ClipProperty.LocalEulerAngles: transform!.LocalRotation = poseRotation; break;
            case ClipProperty.Color: colorTarget!.SetAnimatedColor(member!, pose); break;
            case ClipProperty.Float: setFloat!(component!, pose.X); break;
        }
    }
}
