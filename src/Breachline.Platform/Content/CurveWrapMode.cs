namespace Breachline.Platform.Content;

/// <summary>What a curve does past its last key (before the first key it always holds the first value).</summary>
public enum CurveWrapMode { Clamp, Loop, PingPong }
