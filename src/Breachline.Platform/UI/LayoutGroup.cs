using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Lines up the active children of its object along one axis with padding and spacing. Each child
/// keeps its own size (its preferred size when <see cref="childControlSize"/> is on and it has a
/// label or a group of its own). Children are re-anchored to the group's top-left corner.
/// The layout pass arranges every frame; <see cref="Rebuild"/> does it at once for code that reads rectangles right after a change.
/// </summary>
public abstract class LayoutGroup : Component, IUiLayoutController, ILayoutElement
{
    /// <summary>Left, right, top, bottom, in canvas units.</summary>
    public Vector4 padding;
    public float spacing;
    public UiAlignment childAlignment = UiAlignment.UpperLeft;
    public bool childControlSize = true;

    protected abstract bool Horizontal { get; }

    /// <summary>Content size plus padding.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var along = 0f;
            var across = 0f;
            var n = 0;
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i);
                var rt = child.GameObject.GetComponent<RectTransform>();
                if (rt == null || !child.GameObject.ActiveSelf) continue;
                var s = ChildSize(rt);
                along += Horizontal ? s.X : s.Y;
                across = Math.Max(across, Horizontal ? s.Y : s.X);
                n++;
            }
            if (n > 1) along += spacing * (n - 1);
            return Horizontal
                ? new Vector2(along + padding.X + padding.Y, across + padding.Z + padding.W)
                : new Vector2(across + padding.X + padding.Y, along + padding.Z + padding.W);
        }
    }

    /// <summary>Lays out this group's canvas now, so rectangles read right after are current.</summary>
    public void Rebuild() => UiSystem.Of(Engine).Layout();

    private Vector2 ChildSize(RectTransform rt)
    {
        var size = rt.sizeDelta;
        if (childControlSize)
        {
            var el = rt.GameObject.GetComponent<ILayoutElement>();
            if (el != null) size = rt.sizeDelta = el.PreferredSize;
        }
        var scale = rt.Transform.LocalScale;
        return size * new Vector2(scale.X, scale.Y);
    }

    void IUiLayoutController.BeforeChildren()
    {
        var own = GetComponent<RectTransform>();
        var unit = own != null && own.PixelScale > 0f ? own.PixelScale : 1f;
        var box = own != null ? own.ScreenRect.Size / unit : Vector2.Zero;
        var inner = new Vector2(box.X - padding.X - padding.Y, box.Y - padding.Z - padding.W);
        var content = PreferredSize - new Vector2(padding.X + padding.Y, padding.Z + padding.W);
        var hx = UiAlignmentMath.Horizontal(childAlignment);
        var vy = UiAlignmentMath.FromTop(childAlignment);

        // Cursor from the top-left corner of the padded area; y grows downwards here.
        var cursor = Horizontal ? (inner.X - content.X) * hx : (inner.Y - content.Y) * vy;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt == null || !child.GameObject.ActiveSelf) continue;
            var s = ChildSize(rt);
            float x, y;
            if (Horizontal) { x = cursor; y = (inner.Y - s.Y) * vy; cursor += s.X + spacing; }
            else { y = cursor; x = (inner.X - s.X) * hx; cursor += s.Y + spacing; }
            rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
            rt.anchoredPosition = new Vector2(padding.X + x + s.X * rt.pivot.X, -(padding.Z + y + s.Y * (1f - rt.pivot.Y)));
        }
    }
}
