/*
 * Matches the members of a JSON object to a type's configurable fields and appends a FieldSet for
 * each value that compiles. CompileFields drives this: ValueCompiler makes the plan, CheckRules
 * tests the raw JSON against the field's attributes, and CheckDefaults tests ruled fields the data
 * left out, reading the shared instance from DefaultValues. Nothing is returned; failures show
 * only as problems in the context, which ValueCompiler counts for records. Records nested in a
 * field come back here through ValueCompiler.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Breachline.Platform.Content;

/// <summary>
/// Compiles an object of configured fields (a component's, an asset's, a record's) and checks the
/// fields' count and range rules, on the data's values and on the class's own defaults alike.
/// </summary>
internal sealed class FieldCompiler(CompileContext context, ValueCompiler values)
{
    /// <summary>
    /// An Undefined element means no object was given, so only the defaults are checked; JSON null
    /// or another kind is a problem and ends the call. Sets are appended in the data's order.
    /// </summary>
    public void CompileFields(JsonElement e, Type type, ValueScope scope, string path, List<FieldSet> into)
    {
        var fields = ConfiguredFields.Of(type);
        HashSet<string>? named = null;
        if (e.ValueKind == JsonValueKind.Object)
        {
            named = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                var at = JsonText.Member(path, p.Name);
                if (!fields.TryGetValue(p.Name, out var f))
                {
                    context.Problem(scope.file, at, UnknownFieldMessage(type, p.Name));
                    continue;
                }
                // Noted before compiling, so a field with a bad value is not also reported for its
                // default.
                named.Add(p.Name);
                var plan = values.CompileValue(p.Value, f.FieldType, scope, at);
                if (plan == null) continue;
                CheckRules(f, p.Value, scope.file, at);
                into.Add(new FieldSet(f, plan));
            }
        }
        else if (e.ValueKind != JsonValueKind.Undefined)
        {
            context.Problem(scope.file, path, $"expected an object of {ContentTypes.NameOf(type)} fields, found {JsonText.Describe(e)}");
            return;
        }
        CheckDefaults(type, fields, named, scope.file, path);
    }

    public static string UnknownFieldMessage(Type type, string name) =>
        $"expected a field of {ContentTypes.NameOf(type)} ({string.Join(", ", ConfiguredFields.Of(type).Keys)}), found \"{name}\"";

    /// <summary>
    /// Looks at a number, or at the numbers directly inside an array; nested arrays, objects and
    /// strings pass untouched.
    /// </summary>
    public void CheckRules(FieldInfo f, JsonElement e, string file, string path)
    {
        var count = f.GetCustomAttribute<MinCountAttribute>();
        if (count != null && e.ValueKind == JsonValueKind.Array && e.GetArrayLength() < count.Count)
            context.Problem(file, path, $"expected at least {Elements(count.Count)}, found {e.GetArrayLength()}");
        if (e.ValueKind == JsonValueKind.Number) CheckNumber(f, e.GetDouble(), file, path);
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind == JsonValueKind.Number) CheckNumber(f, x.GetDouble(), file, JsonText.Index(path, i));
                i++;
            }
        }
    }

    private static string Elements(int n) => n == 1 ? "1 element" : $"{n} elements";

    /// <summary>
    /// False after raising one problem: a range failure returns before the minimum is looked at.
    /// The negated comparisons make NaN fail too. With Min 0 and Exclusive, 0 fails and 0.1 passes.
    /// </summary>
    private bool CheckNumber(FieldInfo f, double v, string file, string path)
    {
        var range = f.GetCustomAttribute<RangeAttribute>();
        if (range != null && !(v >= range.Min && v <= range.Max))
        {
            context.Problem(file, path, $"expected a number in [{JsonText.Number(range.Min)}, {JsonText.Number(range.Max)}], found {JsonText.Number(v)}");
            return false;
        }
        var min = f.GetCustomAttribute<MinAttribute>();
        if (min != null && (min.Exclusive ? !(v > min.Min) : !(v >= min.Min)))
        {
            context.Problem(file, path, $"expected a number {(min.Exclusive ? ">" : ">=")} {JsonText.Number(min.Min)}, found {JsonText.Number(v)}");
            return false;
        }
        return true;
    }

    /// <summary>Range rules hold for the class's own defaults too, when the data leaves the field out.</summary>
    private void CheckDefaults(Type type, Dictionary<string, FieldInfo> fields, HashSet<string>? named, string file, string path)
    {
        object? defaults = null;
        foreach (var (name, f) in fields)
        {
            if (named != null && named.Contains(name)) continue;
            // Fields without rules are passed over first, so no default instance is requested for
            // a type that has nothing to check.
            if (!f.IsDefined(typeof(MinCountAttribute)) && !f.IsDefined(typeof(RangeAttribute)) && !f.IsDefined(typeof(MinAttribute))) continue;
            defaults ??= DefaultValues.Of(type);
            if (defaults == null) return;
            var v = f.GetValue(defaults);
            var at = JsonText.Member(path, name);
            var count = f.GetCustomAttribute<MinCountAttribute>();
            if (count != null)
            {
                // A null default counts as empty.
                var n = v is ICollection c ? c.Count : 0;
                if (n < count.Count) context.Problem(file, at, $"expected at least {Elements(count.Count)}, found {n} (the default; the data does not set \"{name}\")");
            }
            // Strings, bools and enums are IConvertible too, but are not numbers to compare.
            if (v is IConvertible and not string and not bool and not Enum)
            {
                var d = Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture);
                // An infinite or NaN default is exempt from the number rules, as is a double too
                // large for a float, such as 1e300.
                if (!float.IsFinite((float)d)) continue;
                var before = context.problems.Count;
                // The suffix goes on the last problem only if this check added one; otherwise it
                // would land on an unrelated message. A [0, 1] range with a default of 2 reads
                // "expected a number in [0, 1], found 2 (the default; ...".
                if (!CheckNumber(f, d, file, at) && context.problems.Count > before)
                    context.problems[^1] = context.problems[^1] with { message = context.problems[^1].message + $" (the default; the data does not set \"{name}\")" };
            }
        }
    }
}
