using Breachline.Platform.Content;

namespace Breachline.Game.tank;

/// <summary>The engine figures the drive reads every physics step.</summary>
public sealed class TankEngineConfig
{
    /// <summary>Torque factor by speed (km/h) until the first physics step builds the real curve.</summary>
    public Curve startingEngineTorqueCurve = Curve.Constant(1f);
    [Min(0)] public float engineTorque = 1500f;
    [Min(0)] public float brakeTorque = 4000f;
    [Min(0)] public float minEngineRpm = 800f;
    [Min(0)] public float maxEngineRpm = 2400f;
    /// <summary>Top speed in km/h. Zero would leave the torque curve without a span, so data must give more.</summary>
    [Min(0, exclusive: true)] public float maxSpeed = 30f;
}
