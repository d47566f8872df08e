namespace Breachline.Game.Tests.Rendering;

/// <summary>A test that needs a virtual X display; skipped with the reason when the Xvfb server is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    internal const string MissingReason = "Xvfb is not installed (apt-get install xvfb); the windowed renderer cannot be started here";

    public XvfbFactAttribute()
    {
        if (XvfbRun.Path == null) Skip = MissingReason;
    }
}
