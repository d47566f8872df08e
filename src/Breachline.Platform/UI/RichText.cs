using System.Globalization;
using System.Numerics;
using System.Text;

namespace Breachline.Platform.UI;

/// <summary>
/// The markup labels understand: &lt;color=#RRGGBB&gt; or #RRGGBBAA (quotes allowed), &lt;b&gt;, &lt;size=N&gt;
/// (canvas units), each closed by its end tag, nesting allowed; '\n' breaks the line.
/// Anything else that looks like a tag, a malformed value, or an end tag with nothing open is kept as
/// literal text: a designer sees the typo on screen instead of losing the words. Unclosed tags run to the end.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="source"/> into runs (appended to <paramref name="runs"/>) and returns the text without tags.
    /// With <paramref name="markup"/> off, only line breaks split it.</summary>
    public static string Parse(string source, float baseSize, bool baseBold, Vector4? baseColor, List<TextRun> runs, out int lineCount, bool markup = true)
    {
        // Plain one-line text (counters, labels) is its own plain text: one run and nothing allocated.
        if ((!markup || source.IndexOf('<') < 0) && source.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            if (source.Length > 0)
                runs.Add(new TextRun
                {
                    CharStart = 0,
                    CharLength = source.Length,
                    HasColor = baseColor.HasValue,
                    Color = baseColor ?? Vector4.One,
                    Bold = baseBold,
                    Size = baseSize,
                });
            lineCount = 1;
            return source;
        }
        return ParseMarkup(source, baseSize, baseBold, baseColor, runs, out lineCount, markup);
    }

    // Kept apart from the plain fast path: its local state is captured by the run flush, and the
    // capture is allocated on entry to whichever method holds it.
    private static string ParseMarkup(string source, float baseSize, bool baseBold, Vector4? baseColor, List<TextRun> runs, out int lineCount, bool markup)
    {
        var plain = new StringBuilder(source.Length);
        var colors = new List<Vector4>();
        var sizes = new List<float>();
        var boldDepth = 0;
        var line = 0;
        var runStart = 0;

        void Flush()
        {
            if (plain.Length > runStart)
            {
                runs.Add(new TextRun
                {
                    CharStart = runStart,
                    CharLength = plain.Length - runStart,
                    Line = line,
                    HasColor = colors.Count > 0 || baseColor.HasValue,
                    Color = colors.Count > 0 ? colors[^1] : baseColor ?? Vector4.One,
                    Bold = baseBold || boldDepth > 0,
                    Size = sizes.Count > 0 ? sizes[^1] : baseSize,
                });
            }
            runStart = plain.Length;
        }

        var i = 0;
        while (i < source.Length)
        {
            var ch = source[i];
            if (ch == '\n')
            {
                Flush();
                line++;
                i++;
                continue;
            }
            if (ch == '<' && markup)
            {
                var close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, colors, sizes, ref boldDepth, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            if (ch != '\r') plain.Append(ch);
            i++;
        }
        Flush();
        lineCount = line + 1;
        return plain.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, List<Vector4> colors, List<float> sizes, ref int boldDepth, Action flush)
    {
        if (tag.SequenceEqual("b"))
        {
            flush();
            boldDepth++;
            return true;
        }
        if (tag.SequenceEqual("/b"))
        {
            if (boldDepth == 0) return false;
            flush();
            boldDepth--;
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            if (colors.Count == 0) return false;
            flush();
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            if (sizes.Count == 0) return false;
            flush();
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        if (tag.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0f)
                return false;
            flush();
            sizes.Add(s);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" into RGBA in [0, 1].</summary>
    public static bool TryParseColor(ReadOnlySpan<char> hex, out Vector4 color)
    {
        color = Vector4.One;
        if (hex.Length is not (7 or 9) || hex[0] != '#') return false;
        if (!uint.TryParse(hex[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        color = new Vector4((v >> 24) & 0xFF, (v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF) / 255f;
        return true;
    }
}
