using System.Numerics;

namespace Breachline.Platform.UI;

/// <summary>
/// The measurer for runs without a font (headless play and tests): every character advances
/// 0.55 × size (0.6 bold), a line is 1.2 × size high. Close to a sans-serif's average, so layouts
/// built headless look like the windowed ones; exact metrics come from the desktop's font measurer.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float Advance = 0.55f;
    public const float BoldAdvance = 0.6f;
    public const float LineHeight = 1.2f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        new(text.Length * fontSize * (bold ? BoldAdvance : Advance), fontSize * LineHeight);
}
