using System.Numerics;

namespace Breachline.Platform.UI;

/// <summary>
/// Measures a run of text in one size and weight: width, and the height of one line.
/// Register one as an engine service; without one, texts use <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
}
