namespace Breachline.Platform.Tweens;

/// <summary>How each swing of a flash ease moves: evenly, starting slow, or ending slow.</summary>
public enum FlashShape { Linear, In, Out }
