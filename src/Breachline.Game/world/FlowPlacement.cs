using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.world;

/// <summary>
/// Where an object of an object flow stands, the same way for scene objects and interface
/// elements: a scene object by its world position; an element with a <see cref="RectTransform"/>
/// by its pivot on the screen, in pixels, with z = 0 (placing one moves its anchored position).
/// </summary>
public static class FlowPlacement
{
    public static Vector3 PositionOf(Transform t)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt == null) return t.Position;
        var r = rt.ScreenRect;
        return new Vector3(r.X + r.Width * rt.pivot.X, r.Y + r.Height * rt.pivot.Y, 0f);
    }

    /// <summary>Scene units per flow unit: 1 for scene objects, screen pixels per canvas unit for elements.</summary>
    public static float UnitScale(Transform t) => t.GameObject.GetComponent<RectTransform>()?.PixelScale ?? 1f;

    /// <summary>Puts <paramref name="t"/> at <paramref name="position"/>; an element's parent must have been laid out.</summary>
    public static void Place(Transform t, RectTransform? rt, Vector3 position)
    {
        if (rt == null)
        {
            t.Position = position;
            return;
        }
        var parent = t.Parent?.GameObject.GetComponent<RectTransform>();
        var area = parent?.ScreenRect ?? default;
        var scale = parent?.PixelScale ?? 1f;
        if (scale <= 0f) return;
        var aMin = area.Min + area.Size * rt.anchorMin;
        var aMax = area.Min + area.Size * rt.anchorMax;
        var anchorPivot = aMin + (aMax - aMin) * rt.pivot;
        rt.anchoredPosition = (new Vector2(position.X, position.Y) - anchorPivot) / scale;
    }
}
