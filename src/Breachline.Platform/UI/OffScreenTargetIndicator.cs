using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Points at tracked targets the player cannot see: for each one outside the view, or behind the
/// camera, an arrow sits at the window's edge on the line from the middle of the screen towards it.
/// A target in view gets no arrow. The whole indicator fades through its own canvas group, which
/// starts hidden. Arrows are made when more targets are tracked than ever before, never per frame.
/// </summary>
public sealed class OffScreenTargetIndicator : Component
{
    /// <summary>The camera whose view decides what is off screen (the main camera when left empty).</summary>
    public Cameras.Camera? viewCamera;
    /// <summary>Arrow size in canvas units.</summary>
    [Content.Min(1)] public float arrowSize = 46f;
    /// <summary>Gap between the arrows and the window's edge, in canvas units.</summary>
    [Content.Min(0)] public float edgeMargin = 40f;
    public Vector4 arrowColor = new(1f, 0.32f, 0.18f, 0.95f);
    /// <summary>Arrows made up front, so a stop with up to this many targets makes none during play.</summary>
    [Content.Min(0)] public int preparedArrows = 8;

    private readonly List<Transform> _targets = new(16);
    private readonly List<Image> _arrows = new(16);
    private readonly List<RectTransform> _arrowRects = new(16);
    private RectTransform? _rect;
    private CanvasGroup? _group;

    /// <summary>The fade group of the indicator (its alpha shows or hides every arrow).</summary>
    public CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public int TargetCount => _targets.Count;

    /// <summary>The indicator of <paramref name="engine"/>, or null when none lives.</summary>
    public static OffScreenTargetIndicator? Of(Engine engine) =>
        engine.GetService<OffScreenTargetIndicator>() is { IsDestroyed: false } i ? i : null;

    protected internal override void OnCreate()
    {
        _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        Group.alpha = 0f;
        Group.interactable = false;
        Group.blocksPointer = false;
        Engine.AddService(this);
        while (_arrows.Count < preparedArrows) AddArrow();
    }

    public void Track(Transform target)
    {
        if (target == null || _targets.Contains(target)) return;
        _targets.Add(target);
        while (_arrows.Count < _targets.Count) AddArrow();
    }

    private void AddArrow()
    {
        var arrow = MakeArrow(_arrows.Count);
        _arrows.Add(arrow);
        _arrowRects.Add(arrow.GetComponent<RectTransform>()!);
    }

    public void Untrack(Transform target) => _targets.Remove(target);

    public void ClearTargets() => _targets.Clear();

    /// <summary>The arrow shown for <paramref name="target"/> this frame, or null when it is in view (or not tracked).</summary>
    public Image? ArrowFor(Transform target)
    {
        var i = _targets.IndexOf(target);
        return i >= 0 && _arrows[i].GameObject.ActiveSelf ? _arrows[i] : null;
    }

    private Image MakeArrow(int index)
    {
        var img = UiBuilder.Panel(Transform, "Arrow " + index, arrowColor, 0f);
        img.shape = Image.Shape.Triangle;
        img.catchesPointer = false;
        img.GetComponent<RectTransform>()!.sizeDelta = new Vector2(arrowSize, arrowSize * 0.8f);
        img.GameObject.SetActive(false);
        return img;
    }

    protected internal override void OnAfterFrame()
    {
        var camera = viewCamera != null && !viewCamera.IsDestroyed ? viewCamera : Cameras.Camera.Main(Engine);
        var screen = _rect?.ScreenRect ?? default;
        var scale = _rect?.PixelScale ?? 1f;
        for (var i = 0; i < _arrows.Count; i++)
        {
            var arrow = _arrows[i];
            var show = i < _targets.Count && camera != null && screen.Width > 0f
                       && Place(i, arrow, camera, _targets[i], screen, scale);
            if (arrow.GameObject.ActiveSelf != show) arrow.GameObject.SetActive(show);
        }
    }

    private bool Place(int index, Image arrow, Cameras.Camera camera, Transform target, UiRect screen, float scale)
    {
        if (target.GameObject.IsDestroyed || !target.GameObject.ActiveInHierarchy) return false;
        var p = camera.WorldToScreenPoint(target.Position);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        if (!Edge(new Vector2(p.X, p.Y), p.Z, screen.Center, screen.Size * 0.5f, edgeMargin * scale, out var at, out var degrees)) return false;
        var rt = _arrowRects[index];
        rt.anchoredPosition = (at - screen.Center) / MathF.Max(scale, 1e-6f);
        arrow.rotation = degrees;
        return true;
    }

    /// <summary>
    /// Where the arrow for a target projected at <paramref name="projected"/> (pixels, y up; <paramref name="depth"/>
    /// along the view, negative behind) sits on a screen of <paramref name="center"/> and <paramref name="half"/>
    /// size, <paramref name="margin"/> pixels inside its edge, and its turn (counter-clockwise, 0 pointing up).
    /// False when the target is in view and needs no arrow.
    /// </summary>
    public static bool Edge(Vector2 projected, float depth, Vector2 center, Vector2 half, float margin, out Vector2 at, out float degrees)
    {
        var d = projected - center;
        if (depth > 0f && MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y)
        {
            at = projected;
            degrees = 0f;
            return false;
        }
        // Behind the camera the projection mirrors through the middle of the screen: turn it back.
        if (depth <= 0f) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, -1f);
        var inner = Vector2.Max(half - new Vector2(margin), new Vector2(1f));
        var k = MathF.Min(d.X != 0f ? inner.X / MathF.Abs(d.X) : float.MaxValue, d.Y != 0f ? inner.Y / MathF.Abs(d.Y) : float.MaxValue);
        at = center + d * k;
        degrees = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
        return true;
    }
}
