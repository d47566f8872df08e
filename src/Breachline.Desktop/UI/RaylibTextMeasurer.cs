using System.Numerics;
using System.Text;
using Breachline.Platform.UI;
using Raylib_cs;

namespace Breachline.Desktop.UI;

/// <summary>
/// Measures runs with the fonts the drawer draws them with, so labels and layout groups line up with
/// what is on screen. Called only when a label's text changes; the byte buffer is reused.
/// </summary>
internal sealed unsafe class RaylibTextMeasurer(Font regular, Font bold) : ITextMeasurer
{
    private byte[] _buffer = new byte[256];

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool isBold)
    {
        var font = isBold ? bold : regular;
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_buffer.Length < needed) _buffer = new byte[needed * 2];
        var n = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[n] = 0;
        fixed (byte* p = _buffer)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, UiDrawer.Spacing);
            // An empty run still has a line's height.
            return new Vector2(n == 0 ? 0f : size.X, fontSize);
        }
    }
}
