using System.Globalization;
using System.Numerics;
using System.Text;

namespace Breachline.Platform.UI;

/// <summary>
/// One line of the debug console as UTF-8 bytes in a buffer of its own, ending in a 0 byte, so the
/// window backend draws it as it stands and rewriting it each refresh allocates nothing.
/// </summary>
public sealed class ConsoleLine
{
    public const int MaxBytes = 255;

    private readonly byte[] _bytes = new byte[MaxBytes + 1];

    public int Length { get; private set; }
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>The text with its closing 0 byte.</summary>
    public ReadOnlySpan<byte> Utf8 => _bytes.AsSpan(0, Length + 1);

    /// <summary>The text without the closing 0 byte.</summary>
    public ReadOnlySpan<byte> Text => _bytes.AsSpan(0, Length);

    public override string ToString() => Encoding.UTF8.GetString(Text);

    public ConsoleLine Clear()
    {
        Length = 0;
        _bytes[0] = 0;
        return this;
    }

    public ConsoleLine Append(ReadOnlySpan<byte> utf8)
    {
        var n = Math.Min(utf8.Length, MaxBytes - Length);
        utf8[..n].CopyTo(_bytes.AsSpan(Length));
        return Moved(n);
    }

    public ConsoleLine Append(long value) =>
        value.TryFormat(Room, out var n, default, CultureInfo.InvariantCulture) ? Moved(n) : this;

    /// <summary>A number with one decimal.</summary>
    public ConsoleLine Append(double value) =>
        value.TryFormat(Room, out var n, "0.0", CultureInfo.InvariantCulture) ? Moved(n) : this;

    public ConsoleLine AppendChars(ReadOnlySpan<char> chars)
    {
        // Whole characters only: a cut never leaves half a UTF-8 sequence.
        var room = Room;
        var count = Math.Min(chars.Length, room.Length);
        while (count > 0 && Encoding.UTF8.GetByteCount(chars[..count]) > room.Length) count--;
        if (count > 0 && char.IsHighSurrogate(chars[count - 1])) count--;
        return Moved(Encoding.UTF8.GetBytes(chars[..count], room));
    }

    private Span<byte> Room => _bytes.AsSpan(Length, MaxBytes - Length);

    private ConsoleLine Moved(int bytes)
    {
        Length += bytes;
        _bytes[Length] = 0;
        return this;
    }
}
