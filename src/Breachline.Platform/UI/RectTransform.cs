using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Layout of a UI object inside its parent's rectangle, in canvas units (reference pixels for a
/// screen canvas). Anchors are fractions of the parent's rectangle; <see cref="sizeDelta"/> is the
/// size beyond the anchors' span; <see cref="anchoredPosition"/> places the pivot relative to the
/// anchors' pivot point. A UI object without one fills its parent.
/// The object's local scale (x, y) scales the rectangle about its pivot and everything inside it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    /// <summary>The computed rectangle in screen pixels (bottom-left origin, y up), as of the last layout pass.</summary>
    public UiRect ScreenRect { get; internal set; }
    /// <summary>Screen pixels per canvas unit inside this object (canvas scale × scales of it and its ancestors).</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Anchors and pivot at one point of the parent, e.g. (0, 1) for its top-left corner.</summary>
    public RectTransform Anchor(Vector2 point, Vector2 size, Vector2 position)
    {
        anchorMin = anchorMax = pivot = point;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>
    /// The rectangle inside <paramref name="parent"/> (pixels) with <paramref name="scale"/> pixels per unit.
    /// Non-finite layout values (from a bad tween or data) collapse the rectangle onto the parent's
    /// centre instead of poisoning every child below.
    /// </summary>
    internal UiRect Compute(UiRect parent, float scale, Vector2 ownScale)
    {
        var aMin = parent.Min + parent.Size * anchorMin;
        var aMax = parent.Min + parent.Size * anchorMax;
        var pivotPoint = aMin + (aMax - aMin) * pivot + anchoredPosition * scale;
        var size = ((aMax - aMin) + sizeDelta * scale) * ownScale;
        var min = pivotPoint - size * pivot;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
            return new UiRect(parent.Center.X, parent.Center.Y, 0f, 0f);
        return UiRect.FromMinSize(min, size);
    }
}
