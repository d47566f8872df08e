using Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// An offscreen target (a shadow map, a scaled-down scene) kept while it is in use: its framebuffer
/// (id 0 where the driver could not make one) and the frame it was last drawn in.
/// </summary>
internal sealed class KeptTarget
{
    public RenderTexture2D target;
    public long frame;
    /// <summary>How a shadow map's lookups were last set to answer (see <see cref="ShadowCompare"/>); −1 not yet set.</summary>
    public int sampling = -1;
}
