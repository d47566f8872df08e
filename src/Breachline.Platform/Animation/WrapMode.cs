namespace Breachline.Platform.Animation;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays through once; a legacy player then stops, leaving the last pose.</summary>
    Once,
    Loop,
    /// <summary>Forwards, then backwards, and again.</summary>
    PingPong,
    /// <summary>Holds the last frame and counts as still playing.</summary>
    Clamp,
}
