/*
 * Checks the JSON for a curve and turns it into a CurvePlan, which holds a key array and a wrap
 * mode. A preset is expanded into keys at once, so both spellings end in the same kind of plan.
 * Numbers and the wrap mode go back through ValueCompiler, which raises the problem when one does
 * not fit. A null result means no plan could be made.
 */
using System.Text.Json;

namespace Breachline.Platform.Content;

/// <summary>Compiles a curve, from its keys or from a named preset between two values.</summary>
internal sealed class CurveCompiler(CompileContext context, ValueCompiler values)
{
    public ValuePlan? Compile(JsonElement e, ValueScope scope, string path)
    {
        const string expected = "a curve: {\"keys\": [[time, value(, inTangent, outTangent)], ...]} or {\"preset\": \"easeInOut\", ...}";
        if (e.ValueKind != JsonValueKind.Object) return context.Wrong(scope, path, expected, e);
        var wrap = CurveWrapMode.Clamp;
        if (e.TryGetProperty("wrap", out var w))
        {
            if (values.Literal(w, typeof(CurveWrapMode), scope, JsonText.Member(path, "wrap")) is not CurveWrapMode mode) return null;
            wrap = mode;
        }
        if (e.TryGetProperty("preset", out var preset))
        {
            context.UnknownKeys(scope.file, path, e, "preset", "from", "to", "duration", "value", "wrap");
            // A missing key and a value of the wrong type both give the fallback; the latter has
            // had its problem raised by then, so compiling goes on and "duration": "x" counts as 1
            // without a second complaint below.
            float Read(string key, float fallback) =>
                e.TryGetProperty(key, out var x) && values.Literal(x, typeof(float), scope, JsonText.Member(path, key)) is float f ? f : fallback;
            var from = Read("from", 0f);
            var to = Read("to", 1f);
            var duration = Read("duration", 1f);
            // Tested after narrowing to float: 1e-50 is a positive double but becomes 0f, and is
            // refused here.
            if (!(duration > 0f))
            {
                context.Problem(scope.file, JsonText.Member(path, "duration"), $"expected a number > 0, found {JsonText.Number(duration)}");
                return null;
            }
            Curve? curve = preset.ValueKind != JsonValueKind.String ? null : preset.GetString() switch
            {
                "linear" => Curve.Linear(0f, from, duration, to, wrap),
                "easeIn" => Curve.EaseIn(0f, from, duration, to, wrap),
                "easeOut" => Curve.EaseOut(0f, from, duration, to, wrap),
                "easeInOut" => Curve.EaseInOut(0f, from, duration, to, wrap),
                "constant" => Curve.Constant(Read("value", 0f)),
                _ => null,
            };
            if (curve == null) return context.Wrong(scope, JsonText.Member(path, "preset"), "one of linear, easeIn, easeOut, easeInOut, constant", preset);
            return new ValuePlan.CurvePlan(curve.Keys.ToArray(), curve.Wrap);
        }
        context.UnknownKeys(scope.file, path, e, "keys", "wrap");
        var keysPath = JsonText.Member(path, "keys");
        // The kind is tested before the length because GetArrayLength throws on anything but an
        // array. A missing member leaves keys Undefined.
        if (!e.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            return context.Wrong(scope, keysPath, "a non-empty array of keys", keys);
        var result = new CurveKey[keys.GetArrayLength()];
        var i = 0;
        Span<float> f = stackalloc float[4];
        string[] names = ["time", "value", "inTangent", "outTangent"];
        foreach (var k in keys.EnumerateArray())
        {
            var at = JsonText.Index(keysPath, i);
            // The buffer is reused from key to key: without clearing, [1, 5] after [0, 0, 3, 4]
            // would inherit the tangents 3 and 4.
            f.Clear();
            if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() is 2 or 4)
            {
                var j = 0;
                // Arguments run left to right, so j++ has already moved on when f[j - 1] is taken:
                // the first element uses index 0 for both path and slot.
                foreach (var x in k.EnumerateArray())
                    if (!values.ReadFinite(x, scope, JsonText.Index(at, j++), out f[j - 1])) return null;
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                context.UnknownKeys(scope.file, at, k, names);
                // Members left out keep the 0 from Clear, so {"value": 5} is a key at time 0.
                for (var j = 0; j < 4; j++)
                    if (k.TryGetProperty(names[j], out var x) && !values.ReadFinite(x, scope, JsonText.Member(at, names[j]), out f[j])) return null;
            }
            else return context.Wrong(scope, at, "a key [time, value] or [time, value, inTangent, outTangent]", k);
            result[i] = new CurveKey(f[0], f[1], f[2], f[3]);
            // Strictly increasing, as floats: 16777216 and 16777217 narrow to the same time and
            // are refused.
            if (i > 0 && !(result[i].time > result[i - 1].time))
            {
                context.Problem(scope.file, at, $"expected keys in increasing time, found time {JsonText.Number(result[i].time)} after {JsonText.Number(result[i - 1].time)}");
                return null;
            }
            i++;
        }
        return new ValuePlan.CurvePlan(result, wrap);
    }
}
