using System.Numerics;

namespace Breachline.Platform.UI;

/// <summary>
/// A stretch of a label in one colour, weight and size, on one line. Sizes and positions are in
/// canvas units; <see cref="X"/> is from the line's start, <see cref="Line"/> counts from the top.
/// The UTF-8 bytes (null-terminated) are in <see cref="Text.Utf8"/> at <see cref="ByteStart"/>.
/// </summary>
public struct TextRun
{
    public int CharStart;
    public int CharLength;
    public int ByteStart;
    public int ByteLength;
    public int Line;
    public bool HasColor;
    public Vector4 Color;
    public bool Bold;
    public float Size;
    public float X;
    public float Width;
    public float Height;
}
