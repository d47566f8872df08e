using System.Numerics;

namespace Breachline.Platform.UI;

/// <summary>Anchors a bar part (a fill or a handle) to a span [from, to] of its container along a direction.</summary>
internal static class BarLayout
{
    public static void Span(RectTransform? part, SliderDirection direction, float from, float to)
    {
        if (part == null) return;
        switch (direction)
        {
            case SliderDirection.LeftToRight:
                part.anchorMin = new Vector2(from, 0f); part.anchorMax = new Vector2(to, 1f); break;
            case SliderDirection.RightToLeft:
                part.anchorMin = new Vector2(1f - to, 0f); part.anchorMax = new Vector2(1f - from, 1f); break;
            case SliderDirection.BottomToTop:
                part.anchorMin = new Vector2(0f, from); part.anchorMax = new Vector2(1f, to); break;
            default:
                part.anchorMin = new Vector2(0f, 1f - to); part.anchorMax = new Vector2(1f, 1f - from); break;
        }
    }

    /// <summary>Where along <paramref name="area"/> a screen point lies, 0 at the start of the direction, 1 at its end, clamped.</summary>
    public static float Fraction(UiRect area, SliderDirection direction, Vector2 point)
    {
        float t = direction switch
        {
            SliderDirection.LeftToRight => (point.X - area.X) / area.Width,
            SliderDirection.RightToLeft => (area.X + area.Width - point.X) / area.Width,
            SliderDirection.BottomToTop => (point.Y - area.Y) / area.Height,
            _ => (area.Y + area.Height - point.Y) / area.Height,
        };
        return float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
    }

    public static bool Horizontal(SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
}
