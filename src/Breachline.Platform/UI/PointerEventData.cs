using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// One pointer as the UI sees it, reused from frame to frame (never allocated per event).
/// Positions and <see cref="delta"/> are screen pixels, bottom-left origin, y up.
/// </summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The graphic under the pointer now (null over the game).</summary>
    public Graphic? hovered;
    /// <summary>The object that took the pointer-down.</summary>
    public GameObject? pointerPress;
    /// <summary>The object that takes drag events.</summary>
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    internal bool pressed;
    internal bool seen;
    internal bool overUi;
    internal bool noThreshold;
}
