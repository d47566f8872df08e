namespace Breachline.Platform.Content;

/// <summary>A curve several components share (one bob or fade shape for a whole family of props).</summary>
public sealed class CurveAsset : Asset
{
    public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);
}
