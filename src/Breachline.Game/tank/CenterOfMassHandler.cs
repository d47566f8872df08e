using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.tank;

/// <summary>Sets the centre of mass of the body on its object once play begins, overriding whatever
/// the body was given when it was created.</summary>
public sealed class CenterOfMassHandler : Component
{
    /// <summary>In the body's local space.</summary>
    public Vector3 centerOfMass;

    protected override void OnFirstFrame()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.centerOfMass = centerOfMass;
        else Engine.Log.Once($"com-nobody-{GameObject.Name}", LogLevel.Warning, $"{GameObject.Name}: a centre-of-mass handler has no body on its object");
    }
}
