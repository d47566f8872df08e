namespace Breachline.Platform.Physics;

/// <summary>
/// Grip of a tyre against slip: rises to <see cref="extremumValue"/> at <see cref="extremumSlip"/>, then
/// falls to <see cref="asymptoteValue"/> at <see cref="asymptoteSlip"/> and stays there; all times
/// <see cref="stiffness"/>. Values are friction coefficients (force per unit of load).
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public static WheelFrictionCurve Forward => new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public static WheelFrictionCurve Sideways => new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    /// <summary>Grip available at <paramref name="slip"/>. Below the extremum the tyre holds (the
    /// wheel solves for no slip, up to the peak grip), so a parked vehicle does not creep.</summary>
    public readonly float Grip(float slip)
    {
        slip = MathF.Abs(slip);
        float v;
        if (slip <= extremumSlip || asymptoteSlip <= extremumSlip) v = slip <= extremumSlip ? extremumValue : asymptoteValue;
        else if (slip >= asymptoteSlip) v = asymptoteValue;
        else v = extremumValue + (asymptoteValue - extremumValue) * (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
        return MathF.Max(v * stiffness, 0f);
    }
}
