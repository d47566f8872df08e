namespace Breachline.Platform.Audio.Synthesis;

/// <summary>How a value travels from its start to its end over a layer.</summary>
public enum SweepCurve
{
    /// <summary>Even steps in pitch (each equal time covers the same musical interval); sounds natural.</summary>
    Exponential,
    /// <summary>Even steps in hertz.</summary>
    Linear,
}
