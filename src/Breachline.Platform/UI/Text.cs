using System.Numerics;
using System.Text;

namespace Breachline.Platform.UI;

/// <summary>
/// A label. Setting the same text again costs nothing; a new text is parsed, measured and encoded
/// to UTF-8 once, and the window backend draws the cached bytes until it changes again. Sizes are
/// canvas units. Runs of one line sit on a shared bottom edge. Labels do not catch the pointer unless
/// asked to, so a caption over a button never steals its taps.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 32f;
    private bool _bold;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private ITextMeasurer? _measurer;
    private readonly List<TextRun> _runs = new(4);
    private readonly List<float> _lineWidths = new(2);
    private readonly List<float> _lineHeights = new(2);
    // Room for a short label from the start: a "+" or a counter whose object first shows in play sets its text there.
    private byte[] _utf8 = new byte[MinBytes];
    private const int MinBytes = 32;
    private int _utf8Length = 1;
    private string _plain = "";
    private Vector2 _preferred;
    private int _version;

    public UiAlignment alignment = UiAlignment.MiddleCenter;

    public Text() => catchesPointer = false;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _dirty = true;
            ReserveBytes(value);
        }
    }

    // Room for the bytes is made when the text is set (mostly while a page or level is built), not when
    // it first shows in play. Plain one-line text is one run and its end byte; with markup or lines,
    // the runs' bytes and end bytes never exceed the whole text's bytes plus one end per character.
    private void ReserveBytes(string value)
    {
        var oneRun = value.IndexOf('<') < 0 && value.AsSpan().IndexOfAny('\n', '\r') < 0;
        var most = Encoding.UTF8.GetByteCount(value) + (oneRun ? 1 : value.Length + 1);
        if (_utf8.Length < most) _utf8 = new byte[(most + 15) & ~15];
    }

    /// <summary>Canvas units; non-finite or non-positive sizes are ignored (the old size stays).</summary>
    public float fontSize
    {
        get => _fontSize;
        set { if (float.IsFinite(value) && value > 0f && value != _fontSize) { _fontSize = value; _dirty = true; } }
    }

    public bool bold
    {
        get => _bold;
        set { if (_bold != value) { _bold = value; _dirty = true; } }
    }

    /// <summary>Off: tags are shown as typed.</summary>
    public bool richText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _dirty = true; } }
    }

    /// <summary>Multiplier on line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set { if (float.IsFinite(value) && value > 0f && value != _lineSpacing) { _lineSpacing = value; _dirty = true; } }
    }

    /// <summary>Bumped whenever the runs are rebuilt.</summary>
    public int Version { get { EnsureLayout(); return _version; } }
    /// <summary>The text without markup.</summary>
    public string PlainText { get { EnsureLayout(); return _plain; } }
    public IReadOnlyList<TextRun> Runs { get { EnsureLayout(); return _runs; } }
    /// <summary>Every run's UTF-8 bytes, each followed by a 0 byte.</summary>
    public ReadOnlySpan<byte> Utf8 { get { EnsureLayout(); return _utf8.AsSpan(0, _utf8Length); } }
    public int LineCount { get { EnsureLayout(); return _lineHeights.Count; } }

    /// <summary>Width of the widest line and the height of all lines, in canvas units.</summary>
    public Vector2 PreferredSize { get { EnsureLayout(); return _preferred; } }

    /// <summary>Top-left corner of run <paramref name="index"/> in screen pixels (y up), for the rectangle of the last layout pass.</summary>
    public Vector2 RunOrigin(int index)
    {
        EnsureLayout();
        var run = _runs[index];
        var s = PixelScale;
        var r = Rect;
        var x = r.X + (r.Width - _lineWidths[run.Line] * s) * UiAlignmentMath.Horizontal(alignment) + run.X * s;
        var top = r.Y + r.Height - (r.Height - _preferred.Y * s) * UiAlignmentMath.FromTop(alignment);
        for (var l = 0; l < run.Line; l++) top -= _lineHeights[l] * _lineSpacing * s;
        var y = top - (_lineHeights[run.Line] - run.Height) * s;
        return new Vector2(x, y);
    }

    /// <summary>Re-parses and re-measures only when something changed (text, size, weight, or the measurer service).</summary>
    internal void EnsureLayout()
    {
        var measurer = (GameObject != null ? Engine.GetService<ITextMeasurer>() : null) ?? ApproximateTextMeasurer.Instance;
        if (!_dirty && ReferenceEquals(measurer, _measurer)) return;
        _measurer = measurer;
        _dirty = false;
        _version++;

        _runs.Clear();
        _plain = RichText.Parse(_text, _fontSize, _bold, null, _runs, out var lines, _richText);
        _lineWidths.Clear();
        _lineHeights.Clear();
        var emptyLine = measurer.Measure([], _fontSize, _bold).Y;
        for (var l = 0; l < lines; l++) { _lineWidths.Add(0f); _lineHeights.Add(emptyLine); }

        var bytes = 0;
        var firstOnLine = -1;
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var chars = _plain.AsSpan(run.CharStart, run.CharLength);
            var m = measurer.Measure(chars, run.Size, run.Bold);
            if (run.Line != firstOnLine) { firstOnLine = run.Line; _lineHeights[run.Line] = 0f; }
            run.X = _lineWidths[run.Line];
            run.Width = m.X;
            run.Height = m.Y;
            _lineWidths[run.Line] += m.X;
            _lineHeights[run.Line] = Math.Max(_lineHeights[run.Line], m.Y);
            run.ByteStart = bytes;
            run.ByteLength = Encoding.UTF8.GetByteCount(chars);
            bytes += run.ByteLength + 1;
            _runs[i] = run;
        }

        // The buffer is kept while it is big enough, so a changing counter re-lays itself out without allocating.
        _utf8Length = Math.Max(1, bytes);
        if (_utf8.Length < _utf8Length) _utf8 = new byte[_utf8Length];
        _utf8[0] = 0;
        foreach (var run in _runs)
        {
            Encoding.UTF8.GetBytes(_plain.AsSpan(run.CharStart, run.CharLength), _utf8.AsSpan(run.ByteStart));
            _utf8[run.ByteStart + run.ByteLength] = 0;
        }

        var w = 0f;
        var h = 0f;
        for (var l = 0; l < lines; l++)
        {
            w = Math.Max(w, _lineWidths[l]);
            h += _lineHeights[l] * (l < lines - 1 ? _lineSpacing : 1f);
        }
        _preferred = new Vector2(w, h);
    }
}
