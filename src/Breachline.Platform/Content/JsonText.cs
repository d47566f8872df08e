/*
 * Builds the path and value wording of problem messages, with invariant formatting so that numbers
 * do not depend on the machine's culture.
 */
using System.Globalization;
using System.Text.Json;

namespace Breachline.Platform.Content;

/// <summary>JSON paths and "found …" descriptions for the validator's messages.</summary>
internal static class JsonText
{
    /// <summary>
    /// Names that are not plain ASCII identifiers are quoted: speed gives .speed, 2nd gives
    /// ['2nd'], it's gives ['it\'s'], and an empty name gives [''].
    /// </summary>
    public static string Member(string path, string name)
    {
        var plain = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_');
        foreach (var ch in name)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') { plain = false; break; }
        return plain ? path + "." + name : path + "['" + name.Replace("'", "\\'", StringComparison.Ordinal) + "']";
    }

    public static string Index(string path, int i) => path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + Shorten(e.GetString()!) + "\"",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array of " + e.GetArrayLength().ToString(CultureInfo.InvariantCulture),
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// 37 characters plus the dots make 40 again.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// Round-trip digits: a float passed in is widened first, so 0.1f prints as
    /// 0.10000000149011612.
    /// </summary>
    public static string Number(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
