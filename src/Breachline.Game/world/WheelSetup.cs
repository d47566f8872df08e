/*
 * Copies the wheel settings held here onto the object's WheelCollider when the component is
 * created, adding that collider if the object has none. The copy happens only in OnCreate, so a
 * field changed on this component later does not reach the wheel.
 */
using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>Adds a ray-cast wheel with the suspension and grip data names. List it before components that read the wheel.</summary>
public sealed class WheelSetup : Component
{
    [Min(0, exclusive: true)] public float radius = 0.4f;
    [Min(0, exclusive: true)] public float mass = 20f;
    [Min(0)] public float suspensionDistance = 0.3f;
    [Min(0)] public float spring = 35000f;
    [Min(0)] public float damper = 4500f;
    [Range(0, 1)] public float targetPosition = 0.5f;
    [Min(0)] public float wheelDampingRate = 0.25f;
    public Vector3 center;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.Forward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Sideways;

    protected override void OnCreate()
    {
        // A wheel already on the object is reused, so no second one is added, but the assignments
        // below overwrite its settings, including those left at this component's defaults.
        var w = GetComponent<WheelCollider>() ?? GameObject.AddComponent<WheelCollider>();
        w.radius = radius;
        w.mass = mass;
        w.suspensionDistance = suspensionDistance;
        w.spring = spring;
        w.damper = damper;
        w.targetPosition = targetPosition;
        w.wheelDampingRate = wheelDampingRate;
        w.center = center;
        w.forwardFriction = forwardFriction;
        w.sidewaysFriction = sidewaysFriction;
    }
}
