using Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// An offscreen target (a shadow map, a scaled-down scene) kept while it is in use: its framebuffer
/// (id 0 where the driver could not make one), whether its depth does filtered compares, and the
/// frame it was last drawn in.
/// </summary>
internal sealed class KeptTarget
{
    public RenderTexture2D target;
    public bool compare;
    public long frame;
}
