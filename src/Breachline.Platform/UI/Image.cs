using System.Numerics;

namespace Breachline.Platform.UI;

/// <summary>
/// A coloured shape, optionally textured, optionally partly filled: the look of panels, bars, rings,
/// buttons and pointers. Radii and thickness are in canvas units.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Triangle: apex at the middle of the top edge, base along the bottom edge, turned by <see cref="rotation"/>.</summary>
    public enum Shape { Rectangle, RoundedRectangle, Circle, Ring, Triangle }
    public enum FillMethod { None, Horizontal, Vertical, Radial }
    /// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, Radial any of the four.</summary>
    public enum FillOrigin { Left, Right, Bottom, Top }

    public Shape shape = Shape.Rectangle;
    public float cornerRadius = 12f;
    /// <summary>Ring width in canvas units.</summary>
    public float ringThickness = 8f;
    public UiTexture? texture;
    public FillMethod fillMethod = FillMethod.None;
    public FillOrigin fillOrigin = FillOrigin.Left;
    /// <summary>Radial fills: sweep clockwise on screen from the origin.</summary>
    public bool fillClockwise = true;
    /// <summary>Triangles: degrees the shape turns counter-clockwise on screen about the rectangle's centre (90 points it left).</summary>
    public float rotation;

    private float _fillAmount = 1f;

    /// <summary>Clamped to [0, 1]; NaN becomes 0 (a broken division shows an empty bar, not a full one).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of the rectangle a horizontal or vertical fill covers (pixels); the whole rectangle otherwise.</summary>
    public UiRect FilledRect
    {
        get
        {
            var r = Rect;
            var f = _fillAmount;
            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                    var w = r.Width * f;
                    return fillOrigin == FillOrigin.Right ? new UiRect(r.X + r.Width - w, r.Y, w, r.Height) : new UiRect(r.X, r.Y, w, r.Height);
                case FillMethod.Vertical:
                    var h = r.Height * f;
                    return fillOrigin == FillOrigin.Top ? new UiRect(r.X, r.Y + r.Height - h, r.Width, h) : new UiRect(r.X, r.Y, r.Width, h);
                default:
                    return r;
            }
        }
    }

    /// <summary>Start of a radial fill in degrees, counter-clockwise from +x with y up (0 right, 90 top).</summary>
    public float RadialStartDegrees => fillOrigin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => 90f,
        FillOrigin.Left => 180f,
        _ => 270f,
    };

    /// <summary>Signed sweep of a radial fill in degrees (negative = clockwise on screen).</summary>
    public float RadialSweepDegrees => (fillClockwise ? -360f : 360f) * _fillAmount;

    /// <summary>A triangle's corners in pixels (bottom-left origin, y up), counter-clockwise on screen: apex, base left, base right.</summary>
    public void TriangleCorners(out Vector2 apex, out Vector2 baseLeft, out Vector2 baseRight)
    {
        var r = Rect;
        var c = r.Center;
        var half = r.Size * 0.5f;
        var a = rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(a);
        apex = c + Turn(new Vector2(0f, half.Y), sin, cos);
        baseLeft = c + Turn(new Vector2(-half.X, -half.Y), sin, cos);
        baseRight = c + Turn(new Vector2(half.X, -half.Y), sin, cos);
    }

    private static Vector2 Turn(Vector2 v, float sin, float cos) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    public override bool HitTest(Vector2 point)
    {
        if (!Rect.Contains(point)) return false;
        if (shape is not (Shape.Circle or Shape.Ring)) return true;
        var c = Rect.Center;
        var rx = Rect.Width * 0.5f;
        var ry = Rect.Height * 0.5f;
        if (rx <= 0f || ry <= 0f) return false;
        var dx = (point.X - c.X) / rx;
        var dy = (point.Y - c.Y) / ry;
        return dx * dx + dy * dy <= 1f;
    }
}
