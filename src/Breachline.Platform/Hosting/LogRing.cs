using System.Text;

namespace Breachline.Platform.Hosting;

/// <summary>
/// The last few log lines of this run, kept beside the log's file and sink for tools that show them
/// live. Each line is stored once as UTF-8 in a slot of its own, cut to <see cref="MaxLineBytes"/>,
/// so writing and reading allocate nothing. Any thread may write; readers copy a line out.
/// </summary>
public sealed class LogRing
{
    public const int MaxLineBytes = 240;

    private readonly object _gate = new();
    private readonly byte[][] _bytes;
    private readonly int[] _lengths;
    private readonly LogLevel[] _levels;
    private long _written;

    public LogRing(int capacity)
    {
        capacity = Math.Max(1, capacity);
        _bytes = new byte[capacity][];
        for (var i = 0; i < capacity; i++) _bytes[i] = new byte[MaxLineBytes];
        _lengths = new int[capacity];
        _levels = new LogLevel[capacity];
    }

    public int Capacity => _bytes.Length;

    /// <summary>Lines written since the start: a reader compares it with the count it saw last.</summary>
    public long Written
    {
        get { lock (_gate) return _written; }
    }

    public void Add(LogLevel level, ReadOnlySpan<char> message)
    {
        // One line per entry: a trace or a wrapped message shows its first line.
        var end = message.IndexOfAny('\r', '\n');
        if (end >= 0) message = message[..end];
        lock (_gate)
        {
            var slot = (int)(_written % _bytes.Length);
            _lengths[slot] = Encode(message, _bytes[slot]);
            _levels[slot] = level;
            _written++;
        }
    }

    /// <summary>
    /// Copies line number <paramref name="line"/> (counted from the first line of the run) into
    /// <paramref name="destination"/>; false when it has been overwritten or not written yet.
    /// </summary>
    public bool TryCopy(long line, Span<byte> destination, out int length, out LogLevel level)
    {
        lock (_gate)
        {
            length = 0;
            level = LogLevel.Info;
            if (line < 0 || line >= _written || line < _written - _bytes.Length) return false;
            var slot = (int)(line % _bytes.Length);
            length = Math.Min(_lengths[slot], destination.Length);
            _bytes[slot].AsSpan(0, length).CopyTo(destination);
            level = _levels[slot];
            return true;
        }
    }

    // Cut at a whole character so a long line never ends in half a UTF-8 sequence.
    private static int Encode(ReadOnlySpan<char> message, byte[] into)
    {
        var chars = Math.Min(message.Length, into.Length);
        while (chars > 0 && Encoding.UTF8.GetByteCount(message[..chars]) > into.Length) chars--;
        if (chars > 0 && char.IsHighSurrogate(message[chars - 1])) chars--;
        return Encoding.UTF8.GetBytes(message[..chars], into);
    }
}
