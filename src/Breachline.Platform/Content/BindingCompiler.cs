/*
 * Compiles the JSON array of an event field into binding entries, each holding a parsed route, an
 * optional component type, a reflected method and the source of its argument. Compile walks the
 * array and CompileEntry does one entry; Accepts picks an overload by the JSON kind of the
 * argument, and the ValueCompiler then converts the constant. Whether the target object exists is
 * not decided here: each accepted entry queues its route in the context's pending list, which is
 * checked once the whole object tree is built.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Content;

/// <summary>
/// Compiles event bindings: which object and component to call, which public method, and the argument
/// it takes (none, a constant, or the value the event raises), checked against the methods that exist.
/// </summary>
internal sealed class BindingCompiler(CompileContext context, ValueCompiler values)
{
    /// <summary>
    /// Yields a plan only when every entry compiled, yet keeps going after a bad one so that each
    /// entry gets to report its own problems. An empty array is valid and gives a plan without
    /// calls.
    /// </summary>
    public ValuePlan? Compile(JsonElement e, Type t, ValueScope scope, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) return context.Wrong(scope, path, "an array of {\"target\", \"component\", \"method\", \"argument\"} entries", e);
        if (scope.node == null) return context.Wrong(scope, path, "a value an asset can hold (event bindings call objects)", e);
        // The type of value the event passes along, taken from the field's generic argument; null
        // for a non-generic binding type, which rules out the raised-value form below.
        var raised = t.IsGenericType ? t.GetGenericArguments()[0] : null;
        var entries = new List<ValuePlan.BindingEntry>();
        var i = 0;
        var ok = true;
        foreach (var x in e.EnumerateArray())
        {
            var entry = CompileEntry(x, raised, scope, JsonText.Index(path, i++));
            if (entry == null) ok = false;
            else entries.Add(entry);
        }
        return ok ? new ValuePlan.Bindings(t, entries.ToArray()) : null;
    }

    private ValuePlan.BindingEntry? CompileEntry(JsonElement e, Type? raised, ValueScope scope, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) { context.Wrong(scope, path, "an event binding object", e); return null; }
        context.UnknownKeys(scope.file, path, e, "target", "component", "method", "argument");
        var targetText = ".";
        if (e.TryGetProperty("target", out var tj))
        {
            if (values.Literal(tj, typeof(string), scope, JsonText.Member(path, "target")) is not string s) return null;
            targetText = s;
        }
        var route = ObjectRoute.Parse(targetText, out var routeError);
        if (route == null) { context.Problem(scope.file, JsonText.Member(path, "target"), "expected " + routeError); return null; }
        Type? component = null;
        if (e.TryGetProperty("component", out var cj))
        {
            var cpath = JsonText.Member(path, "component");
            if (cj.ValueKind != JsonValueKind.String) { context.Wrong(scope, cpath, "a component type name", cj); return null; }
            component = context.types.Resolve(cj.GetString()!, typeof(Component), out var error);
            if (component == null) { context.Problem(scope.file, cpath, "expected " + error); return null; }
        }
        var mpath = JsonText.Member(path, "method");
        // When "method" is absent, mj stays a default element of kind Undefined, which the message
        // turns into "nothing".
        if (!e.TryGetProperty("method", out var mj) || mj.ValueKind != JsonValueKind.String)
        {
            context.Problem(scope.file, mpath, $"expected a method name, found {(mj.ValueKind == JsonValueKind.Undefined ? "nothing" : JsonText.Describe(mj))}");
            return null;
        }
        // Without a component the method is looked up on GameObject itself.
        var owner = component ?? typeof(GameObject);
        var name = mj.GetString()!;
        var candidates = owner.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.ReturnType == typeof(void) && !m.IsGenericMethod).ToList();
        MethodInfo? chosen = null;
        var kind = ValuePlan.BindingArgument.None;
        object? argument = null;
        var hasArgument = e.TryGetProperty("argument", out var aj);
        if (hasArgument)
        {
            // A given argument must be used: there is no fallback to a method without parameters.
            // With "argument": 5, SetLevel(int) matches, while Reset() and SetName(string) do not.
            chosen = candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && Accepts(m.GetParameters()[0].ParameterType, aj));
            if (chosen != null)
            {
                // Accepts compared only the JSON kind, so the value itself is still unchecked, for
                // example whether a string names a member of the enum. The entry stores a ready
                // constant, hence only a literal plan will do.
                var plan = values.CompileValue(aj, chosen.GetParameters()[0].ParameterType, scope, JsonText.Member(path, "argument"));
                if (plan is not ValuePlan.Literal lit) return null;
                argument = lit.Value;
                kind = ValuePlan.BindingArgument.Constant;
            }
        }
        else
        {
            // A method without parameters is preferred over one that takes the raised value. The
            // raised type must match exactly: an event of float binds OnHit(float) but not
            // OnHit(double) or OnHit(object).
            chosen = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (chosen == null && raised != null)
            {
                chosen = candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == raised);
                if (chosen != null) kind = ValuePlan.BindingArgument.Raised;
            }
        }
        if (chosen == null)
        {
            var wanted = hasArgument ? $"taking one {ArgumentKind(aj)}" : raised != null ? $"taking nothing or a {ContentTypes.NameOf(raised)}" : "taking nothing";
            // Lists every public overload of that name, including those dropped for returning a
            // value or being generic, so the message shows why an existing name was refused.
            var has = owner.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name)
                .Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => ContentTypes.NameOf(p.ParameterType)))})").ToList();
            context.Problem(scope.file, mpath, $"expected a public method {ContentTypes.NameOf(owner)}.{name} {wanted} that returns nothing, found {(has.Count == 0 ? "no method of that name" : string.Join(", ", has))}");
            return null;
        }
        // The target may be declared further down the file, so its existence and its component are
        // checked later. Compile has already refused a scope without a node, so there is a
        // starting point for the route.
        context.pending.Add(new PendingObjectRef(scope.file, JsonText.Member(path, "target"), scope.node!, route.Value, component));
        return new ValuePlan.BindingEntry(route.Value, component, chosen, kind, argument);
    }

    /// <summary>
    /// Null and object arguments match no parameter type, so they end in the "expected a public
    /// method" problem.
    /// </summary>
    private static bool Accepts(Type p, JsonElement a) => a.ValueKind switch
    {
        JsonValueKind.True or JsonValueKind.False => p == typeof(bool),
        JsonValueKind.Number => p == typeof(float) || p == typeof(int) || p == typeof(double),
        JsonValueKind.String => p == typeof(string) || p.IsEnum,
        JsonValueKind.Array => p == typeof(Vector2) || p == typeof(Vector3) || p == typeof(Vector4),
        _ => false,
    };

    private static string ArgumentKind(JsonElement a) => a.ValueKind switch
    {
        JsonValueKind.True or JsonValueKind.False => "bool",
        JsonValueKind.Number => "number",
        JsonValueKind.String => "string or enum",
        JsonValueKind.Array => "vector",
        _ => JsonText.Describe(a),
    };
}
