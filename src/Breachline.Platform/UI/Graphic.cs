using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Something the UI draws in its object's rectangle. The layout pass fills in where and how opaque
/// it is this frame; the window backend reads that and never walks the tree itself.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>RGBA in [0, 1].</summary>
    public Vector4 color = Vector4.One;
    /// <summary>Whether this graphic takes part in pointer hit testing (a blocking group above is needed too).</summary>
    public bool catchesPointer = true;

    /// <summary>Pixel rectangle from the last layout pass.</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>Pixels per canvas unit at this graphic (for radii, line widths and font sizes).</summary>
    public float PixelScale { get; internal set; } = 1f;
    /// <summary>Product of the canvas-group alphas above this graphic.</summary>
    public float GroupAlpha { get; internal set; } = 1f;
    /// <summary>Colour multiplier set by a selectable's state (normal, highlighted, pressed, disabled).</summary>
    public Vector4 Tint { get; internal set; } = Vector4.One;
    public Canvas? Canvas { get; internal set; }
    /// <summary>Catches the pointer this frame: <see cref="catchesPointer"/>, and every group above interactable and blocking.</summary>
    public bool IsHittable { get; internal set; }

    /// <summary>The colour to draw with: colour × tint, alpha × group alpha, clamped.</summary>
    public Vector4 DrawColor
    {
        get
        {
            var c = Vector4.Clamp(color * Tint, Vector4.Zero, Vector4.One);
            c.W *= GroupAlpha;
            return float.IsNaN(c.W) ? Vector4.Zero : c;
        }
    }

    /// <summary>Whether a screen point (pixels) is on this graphic; shapes narrow it from the rectangle.</summary>
    public virtual bool HitTest(Vector2 point) => Rect.Contains(point);
}
