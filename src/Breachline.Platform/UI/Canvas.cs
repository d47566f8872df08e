using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// The root of a UI tree. A screen canvas covers the window and scales its reference resolution by
/// min(width / ref width, height / ref height), so a layout anchored to the edges fits any window,
/// narrow or wide. A world canvas sits at its object's position, <see cref="size"/> canvas units times
/// the object's lossy scale in world units, and is drawn facing the screen (never mirrored).
/// The component can be switched off apart from its object: then nothing under it is drawn or hit.
/// </summary>
public sealed class Canvas : Component
{
    public enum RenderMode { ScreenSpace, WorldSpace }

    // Sort orders of the game's screen canvases, back to front. World canvases always draw first.
    public const int OrderHud = 0;
    public const int OrderMenuPages = 100;
    public const int OrderResultScreen = 200;
    public const int OrderSettings = 300;
    public const int OrderLoadingPanel = 400;
    public const int OrderMessages = 500;

    public RenderMode renderMode = RenderMode.ScreenSpace;
    /// <summary>Screen canvases draw in ascending order; equal orders keep the order they were enabled in.</summary>
    public int sortOrder;
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>World canvases: size in canvas units (world size = this × the object's lossy scale).</summary>
    public Vector2 size = new(100f, 100f);
    /// <summary>
    /// World canvases: the fewest screen pixels per canvas unit on a window as tall as
    /// <see cref="referenceResolution"/> (in proportion on other heights), so a far marker keeps a
    /// readable size instead of shrinking with distance; 0 lets it shrink.
    /// </summary>
    public float minScreenScale;

    internal readonly List<Graphic> drawList = new(32);
    internal int enableSerial;

    public bool IsWorldSpace => renderMode == RenderMode.WorldSpace;
    /// <summary>Screen pixels per canvas unit, from the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>The canvas's own rectangle in screen pixels, from the last layout pass.</summary>
    public UiRect PixelRect { get; internal set; }
    /// <summary>False for a world canvas behind the camera or with no camera to project it.</summary>
    public bool IsVisible { get; internal set; }
    /// <summary>World canvases: distance along the view, used to draw far ones first.</summary>
    public float ViewDepth { get; internal set; }
    /// <summary>Graphics in draw order (back to front) from the last layout pass.</summary>
    public IReadOnlyList<Graphic> Graphics => drawList;

    /// <summary>The screen-canvas scale for a window; a degenerate reference resolution counts as the window's own size.</summary>
    public static float ScaleFor(int width, int height, Vector2 reference)
    {
        if (!(reference.X > 0f) || !(reference.Y > 0f)) return 1f;
        return MathF.Min(Math.Max(1, width) / reference.X, Math.Max(1, height) / reference.Y);
    }

    protected internal override void OnEnable() => UiSystem.Of(Engine).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Engine).Unregister(this);
}
