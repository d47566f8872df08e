using System.Numerics;

namespace Breachline.Platform.Input;

public enum PointerPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// One finger (or the mouse, which is pointer 0). Positions are screen pixels with the origin at the
/// bottom-left and y up; <see cref="Delta"/> is the movement since the last frame, y up as well.
/// </summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 StartPosition;
    public PointerPhase Phase;
}
