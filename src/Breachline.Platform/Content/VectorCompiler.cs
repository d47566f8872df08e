/*
 * Turns a JSON value into a Literal plan holding a boxed vector or quaternion. The target type
 * fixes the component count and the accepted forms, each form fills the same four-float buffer,
 * and the end of the method builds the result from it. Input of the wrong shape goes to
 * context.Wrong with a text of what was expected, and a component that ReadFinite refuses ends the
 * compile with null.
 */
using System.Numerics;
using System.Text.Json;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Content;

/// <summary>
/// Compiles vectors, colours and rotations: <c>[x, y(, z, w)]</c> or an object of those, a colour
/// also as <c>"#RRGGBB[AA]"</c> or three components, a rotation as Euler angles in degrees.
/// </summary>
internal sealed class VectorCompiler(CompileContext context, ValueCompiler values)
{
    public ValuePlan? Compile(JsonElement e, Type t, ValueScope scope, string path)
    {
        // A quaternion counts 3 because it is written as Euler angles; types not named here count
        // 4.
        var n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) || t == typeof(Quaternion) ? 3 : 4;
        var isColour = t == typeof(Vector4);
        var expected = t == typeof(Quaternion) ? "Euler angles in degrees [x, y, z]"
            : isColour ? "a colour \"#RRGGBB[AA]\", [r, g, b(, a)] in 0..1, or an object of x, y, z, w"
            : $"[{string.Join(", ", "xyzw"[..n].ToCharArray())}] or an object of those";
        Span<float> v = stackalloc float[4];
        // Fourth component when the input leaves it out, so [r, g, b] comes out opaque.
        v[3] = 1f;
        if (isColour && e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (!(s.Length is 7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var hex))
                return context.Wrong(scope, path, expected, e);
            // Six digits get an alpha of FF: "#FF8000" becomes 0xFF8000FF, which the loop reads
            // from the top byte down as 1, 0.502, 0, 1.
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            for (var k = 0; k < 4; k++) v[k] = ((hex >> (24 - 8 * k)) & 0xFF) / 255f;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var len = e.GetArrayLength();
            if (len != n && !(isColour && len == 3)) return context.Wrong(scope, path, expected, e);
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (!values.ReadFinite(x, scope, JsonText.Index(path, i), out v[i])) return null;
                i++;
            }
        }
        else if (e.ValueKind == JsonValueKind.Object && t != typeof(Quaternion))
        {
            // Omitted components stay 0 but w stays 1, so {"x": 2} as a Vector4 gives (2, 0, 0,
            // 1).
            v[0] = v[1] = v[2] = 0f;
            foreach (var p in e.EnumerateObject())
            {
                // IndexOf also finds "xy" and the empty name, hence the length test; k >= n
                // refuses z on a Vector2. A repeated name overwrites the earlier value.
                var k = "xyzw".IndexOf(p.Name, StringComparison.Ordinal);
                if (p.Name.Length != 1 || k < 0 || k >= n)
                    return context.Wrong(scope, JsonText.Member(path, p.Name), $"one of the components {"xyzw"[..n]}", e);
                if (!values.ReadFinite(p.Value, scope, JsonText.Member(path, p.Name), out v[k])) return null;
            }
        }
        else return context.Wrong(scope, path, expected, e);
        object value = t == typeof(Vector2) ? new Vector2(v[0], v[1])
            : t == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
            : t == typeof(Quaternion) ? EulerAngles.ToQuaternion(v[0], v[1], v[2])
            : new Vector4(v[0], v[1], v[2], v[3]);
        return new ValuePlan.Literal(value);
    }
}
