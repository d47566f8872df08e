namespace Breachline.Platform.Motion;

/// <summary>Whether an axis is the object's own or the world's.</summary>
public enum RotationSpace { Local, World }
