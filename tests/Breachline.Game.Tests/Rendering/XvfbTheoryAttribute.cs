namespace Breachline.Game.Tests.Rendering;

/// <summary>A table of cases that needs a virtual X display; skipped with the reason when the Xvfb server is missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (XvfbRun.Path == null) Skip = XvfbFactAttribute.MissingReason;
    }
}
