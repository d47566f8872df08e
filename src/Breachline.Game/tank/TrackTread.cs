using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Game.tank;

/// <summary>
/// Gives a track's renderer a tread texture whose links run across u, the axis the controller scrolls
/// with the wheels' spin; a box's side faces run u along their length, so a track box shows it moving.
/// </summary>
public sealed class TrackTread : Component
{
    public int links = 24;
    public Vector4 linkColor = new(0.11f, 0.11f, 0.1f, 1f);
    public Vector4 gapColor = new(0.3f, 0.3f, 0.28f, 1f);
    /// <summary>When set, this renderer shows that track's tread instead of its own: it shares the
    /// track's material, so the links scroll with the track.</summary>
    public MeshRenderer? treadOf;

    protected override void OnFirstFrame()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        if (treadOf != null)
        {
            r.sharedMaterial = treadOf.material;
            return;
        }
        var m = r.material;
        var t = new Texture(64, 4, "tread");
        var bands = Math.Max(1, links);
        for (var x = 0; x < t.width; x++)
        {
            var c = (float)x * bands / t.width % 1f < 0.6f ? linkColor : gapColor;
            for (var y = 0; y < t.height; y++) t.SetPixel(x, y, c);
        }
        t.Apply();
        m.color = Vector4.One;
        m.SetTexture(Material.BaseMapProperty, t);
    }
}
