/*
 * Dispatches on the field's type: CompileValue tests the kinds in turn and returns a ValuePlan, or
 * null once the misfit has been raised as a problem. Nullable types, arrays and lists recurse into
 * it, and records go through FieldCompiler, which calls back for each known field, so one call
 * walks a whole nested value. Literal and ReadFinite are shortcuts over it for callers that need
 * the value itself at once. Object paths are only parsed here and queued in the context's pending
 * list, because their targets may not be compiled yet.
 */
using System.Numerics;
using System.Text.Json;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Content;

/// <summary>
/// Turns one JSON value into a checked plan for a field of a given type: the plain kinds here, the
/// richer ones through their own compilers. A value that does not fit is a problem naming what was
/// expected.
/// </summary>
internal sealed class ValueCompiler
{
    private readonly CompileContext _context;
    private readonly VectorCompiler _vectors;
    private readonly CurveCompiler _curves;
    private readonly AssetValueCompiler _assets;
    private readonly BindingCompiler _bindings;

    /// <summary>
    /// Helpers receive this while its fields are still being filled, so their constructors may keep
    /// it but must not compile with it.
    /// </summary>
    public ValueCompiler(CompileContext context)
    {
        _context = context;
        Fields = new FieldCompiler(context, this);
        _vectors = new VectorCompiler(context, this);
        _curves = new CurveCompiler(context, this);
        _assets = new AssetValueCompiler(context, this);
        _bindings = new BindingCompiler(context, this);
    }

    /// <summary>Objects of configured fields, which records among the values are too.</summary>
    public FieldCompiler Fields { get; }

    /// <summary>
    /// Null stands for a failure, for a plan of another kind and for a JSON null given to a
    /// nullable type; the result alone does not tell these apart.
    /// </summary>
    public object? Literal(JsonElement e, Type t, ValueScope scope, string path) =>
        CompileValue(e, t, scope, path) is ValuePlan.Literal l ? l.Value : null;

    /// <summary>
    /// The order of the tests matters: EventBindings and SharedRef would also pass IsRecordType, so
    /// they are caught before that last resort.
    /// </summary>
    public ValuePlan? CompileValue(JsonElement e, Type t, ValueScope scope, string path)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
            return e.ValueKind == JsonValueKind.Null ? new ValuePlan.Literal(null) : CompileValue(e, underlying, scope, path);
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ValuePlan.Literal(e.GetBoolean()) : _context.Wrong(scope, path, "true or false", e);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            if (e.ValueKind != JsonValueKind.Number) return _context.Wrong(scope, path, "a whole number", e);
            // The JSON text itself must be an integer within long, so 2.5 and 2.0 are both
            // refused.
            if (!e.TryGetInt64(out var l)) return _context.Wrong(scope, path, "a whole number", e);
            // ChangeType checks the range: 300 for a byte or -1 for a uint overflows and becomes a
            // problem.
            try { return new ValuePlan.Literal(Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture)); }
            catch (OverflowException) { return _context.Wrong(scope, path, $"a whole number that fits a {ContentTypes.NameOf(t)}", e); }
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) return _context.Wrong(scope, path, "a number", e);
            // 1e39 is a finite double but infinite once narrowed, so a float field refuses it.
            if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || (t == typeof(float) && !float.IsFinite((float)d)))
                return _context.Wrong(scope, path, "a finite number", e);
            // Without the object cast the conditional would widen both arms to double, and the
            // boxed value would no longer match float fields or the float patterns of callers.
            return new ValuePlan.Literal(t == typeof(float) ? (object)(float)d : d);
        }
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ValuePlan.Literal(e.GetString()) : _context.Wrong(scope, path, "a string", e);
        if (t.IsEnum)
        {
            var names = Enum.GetNames(t);
            var expected = $"one of {string.Join(", ", names)}";
            if (e.ValueKind != JsonValueKind.String) return _context.Wrong(scope, path, expected, e);
            var s = e.GetString()!;
            // Exact, case-sensitive names only; Enum.Parse alone would also take numbers such as
            // "3" and comma-separated lists.
            return Array.IndexOf(names, s) >= 0 ? new ValuePlan.Literal(Enum.Parse(t, s)) : _context.Wrong(scope, path, expected, e);
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return _vectors.Compile(e, t, scope, path);
        if (t == typeof(Curve)) return _curves.Compile(e, scope, path);
        if (t == typeof(EventBindings) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventBindings<>))) return _bindings.Compile(e, t, scope, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SharedRef<>)) return _assets.CompileShared(e, t, scope, path);
        if (typeof(Asset).IsAssignableFrom(t)) return _assets.CompileAssetRef(e, t, scope, path);
        if (ValuePlan.IsObjectReferenceType(t))
        {
            if (e.ValueKind != JsonValueKind.String) return _context.Wrong(scope, path, "an object path like \"../Turret/Gun\"", e);
            if (scope.node == null) return _context.Wrong(scope, path, "a value an asset or scene setting can hold (they cannot refer to objects)", e);
            var route = ObjectRoute.Parse(e.GetString()!, out var error);
            if (route == null) return _context.Wrong(scope, path, error!, e);
            // A component type is carried along so that the later check can demand it on the
            // object; otherwise the object alone must exist.
            _context.pending.Add(new PendingObjectRef(scope.file, path, scope.node, route.Value, typeof(Component).IsAssignableFrom(t) ? t : null));
            return new ValuePlan.ObjectRef(route.Value, t);
        }
        if (ValuePlan.IsTemplateType(t))
        {
            if (e.ValueKind != JsonValueKind.String) return _context.Wrong(scope, path, "a template id", e);
            var id = e.GetString()!;
            if (!_context.templateFiles.ContainsKey(id)) return _context.Wrong(scope, path, $"a template id (a file under {ContentCompiler.TemplatesFolder}/)", e);
            return new ValuePlan.TemplateRef(id);
        }
        var element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (element != null)
        {
            if (e.ValueKind != JsonValueKind.Array) return _context.Wrong(scope, path, $"an array of {ContentTypes.NameOf(element)}", e);
            var items = new ValuePlan[e.GetArrayLength()];
            var i = 0;
            var ok = true;
            foreach (var x in e.EnumerateArray())
            {
                // Goes on after a failure so that later bad elements are reported too: ["a", 2,
                // "b"] for ints raises problems at [0] and [2]. The gaps left in items never get
                // out, as ok is then false.
                var item = CompileValue(x, element, scope, JsonText.Index(path, i));
                if (item == null) ok = false;
                else items[i] = item;
                i++;
            }
            return ok ? new ValuePlan.Sequence(t, element, items) : null;
        }
        if (IsRecordType(t))
        {
            if (e.ValueKind != JsonValueKind.Object) return _context.Wrong(scope, path, $"an object of {ContentTypes.NameOf(t)} fields", e);
            var members = new List<FieldSet>();
            var before = _context.problems.Count;
            Fields.CompileFields(e, t, scope, path, members);
            // CompileFields returns nothing, so success is read from the problem count; one
            // unknown name or broken default rule is enough to drop the record.
            return _context.problems.Count == before ? new ValuePlan.Record(t, members.ToArray()) : null;
        }
        _context.Problem(scope.file, path, $"expected a field whose type data can set, found a field of type {t.Name}");
        return null;
    }

    /// <summary>
    /// Accepts a struct, or a concrete class with a public parameterless constructor so it can be
    /// created empty and then filled. A type with no namespace passes the last test.
    /// </summary>
    private static bool IsRecordType(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null) && !t.IsPrimitive && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>
    /// False means the value did not compile and f is 0; the caller need not raise a problem of its
    /// own.
    /// </summary>
    public bool ReadFinite(JsonElement x, ValueScope scope, string path, out float f)
    {
        f = 0f;
        if (CompileValue(x, typeof(float), scope, path) is not ValuePlan.Literal { Value: float value }) return false;
        f = value;
        return true;
    }
}
