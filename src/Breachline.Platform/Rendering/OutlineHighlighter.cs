using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Rendering;

/// <summary>
/// Draws a coloured outline around the silhouette of the <see cref="MeshRenderer"/> on its object.
/// The width is in screen pixels, so a target far away is outlined as clearly as one close by; a
/// width of 0 or a disabled component draws nothing.
/// </summary>
public sealed class OutlineHighlighter : Component, IRegistered
{
    /// <summary>Outline thickness in pixels of the window.</summary>
    [Content.Min(0)] public float width = 4f;
    public Vector4 color = new(1f, 0.3f, 0.12f, 1f);

    private MeshRenderer? _renderer;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The renderer whose mesh is outlined (the one on this object).</summary>
    public MeshRenderer? Renderer => _renderer ??= GetComponent<MeshRenderer>();

    /// <summary>Whether a frame drawn now would show this outline.</summary>
    public bool IsShowing => IsActiveAndEnabled && width > 0f && color.W > 0f && Renderer is { isVisible: true };

    protected internal override void OnEnable() => OutlineRegistry.Of(Engine).Add(this);

    protected internal override void OnDisable() => OutlineRegistry.Of(Engine).Remove(this);
}
