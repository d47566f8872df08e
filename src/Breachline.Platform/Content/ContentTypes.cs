/*
 * Turns a type name written in content data into a runtime type, and a type back into that
 * spelling for messages. Resolve strips spaces and hands the name to Parse, which recurses through
 * generic arguments and asks Lookup for each name that is not a keyword. Lookup reads an index of
 * exported types that is built on first use. One lock guards the assembly list, the index and the
 * cache of resolved names; registering a new assembly discards the last two.
 */
using System.Numerics;
using System.Reflection;

namespace Breachline.Platform.Content;

/// <summary>
/// Finds component and asset types by the name data uses: the C# type name without namespace, and
/// for generic types the C# spelling with keyword or simple type arguments (<c>ValueAsset&lt;float&gt;</c>).
/// Searches the platform, the game assembly when it is present, and every assembly registered here.
/// </summary>
public sealed class ContentTypes
{
    /// <summary>
    /// Checked before the index, so an indexed type sharing one of these names cannot be reached by
    /// it.
    /// </summary>
    private static readonly Dictionary<string, Type> Keywords = new(StringComparer.Ordinal)
    {
        ["bool"] = typeof(bool),
        ["int"] = typeof(int),
        ["long"] = typeof(long),
        ["float"] = typeof(float),
        ["double"] = typeof(double),
        ["string"] = typeof(string),
        ["byte"] = typeof(byte),
        ["short"] = typeof(short),
        ["uint"] = typeof(uint),
        ["Vector2"] = typeof(Vector2),
        ["Vector3"] = typeof(Vector3),
        ["Vector4"] = typeof(Vector4),
        ["Quaternion"] = typeof(Quaternion),
    };

    private readonly List<Assembly> _assemblies = new();
    /// <summary>
    /// Keyed by the name as written, spaces included, and holds successes only. It doubles as the
    /// lock object.
    /// </summary>
    private readonly Dictionary<string, Type> _resolved = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the first lookup and again after Register. Lists keep every type sharing a name,
    /// so ambiguity can be reported.
    /// </summary>
    private Dictionary<string, List<Type>>? _bySimpleName;

    public ContentTypes(params Assembly[] extra)
    {
        _assemblies.Add(typeof(ContentTypes).Assembly);
        try { _assemblies.Add(Assembly.Load(new AssemblyName("Breachline.Game"))); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // A tool or test run without the game: platform types (and registered ones) only.
        }
        foreach (var a in extra) Register(a);
    }

    public ContentTypes Register(Assembly assembly)
    {
        lock (_resolved)
        {
            if (_assemblies.Contains(assembly)) return this;
            _assemblies.Add(assembly);
            // A new assembly can add names or make a resolved one ambiguous, so both caches must
            // go.
            _bySimpleName = null;
            _resolved.Clear();
        }
        return this;
    }

    /// <summary>Resolves <paramref name="name"/> to a type assignable to <paramref name="baseType"/>,
    /// or gives the reason it cannot ("no such type", "ambiguous", "not a component").</summary>
    public Type? Resolve(string name, Type baseType, out string? error)
    {
        error = null;
        Type? t;
        lock (_resolved)
        {
            if (!_resolved.TryGetValue(name, out t))
            {
                // Failures are not cached, so each repeated request parses again and gets its
                // error text.
                t = Parse(name.Replace(" ", "", StringComparison.Ordinal), NameOf(baseType) + " ", out error);
                if (t != null) _resolved[name] = t;
            }
        }
        if (t == null) return null;
        // Checked on every call, outside the cache, because the same name may be requested with a
        // different base type. Open generics can get here if the name is written with a backtick,
        // as in "ValueAsset`1".
        if (!baseType.IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition)
        {
            error = $"a concrete {baseType.Name} type, found {t.Name}, which is not one";
            return null;
        }
        return t;
    }

    /// <param name="kind">What the caller is looking for ("Component "), for the message; empty for type arguments.</param>
    private Type? Parse(string name, string kind, out string? error)
    {
        error = null;
        if (Keywords.TryGetValue(name, out var k)) return k;
        var lt = name.IndexOf('<', StringComparison.Ordinal);
        if (lt < 0) return Lookup(name, kind, out error);
        if (!name.EndsWith('>'))
        {
            error = $"a type name like Name or Name<Arg>, found \"{name}\"";
            return null;
        }
        var args = SplitArguments(name.AsSpan(lt + 1, name.Length - lt - 2));
        // Reflection names carry the argument count: "ValueAsset<float>" has one argument,
        // "float", and is looked up as "ValueAsset`1".
        var definition = Lookup(name[..lt] + "`" + args.Count, kind, out error);
        if (definition == null) return null;
        var types = new Type[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            var a = Parse(args[i], "", out error);
            if (a == null) return null;
            types[i] = a;
        }
        // Throws ArgumentException when an argument breaks a generic constraint; that becomes an
        // error message instead of escaping.
        try { return definition.MakeGenericType(types); }
        catch (ArgumentException e)
        {
            error = $"type arguments {definition.Name[..definition.Name.IndexOf('`', StringComparison.Ordinal)]} accepts, found {name} ({e.Message})";
            return null;
        }
    }

    private static List<string> SplitArguments(ReadOnlySpan<char> s)
    {
        var result = new List<string>();
        int depth = 0, start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // Only commas at depth zero separate arguments: "A<int,B>,float" splits into
            // "A<int,B>" and "float".
            if (s[i] == '<') depth++;
            else if (s[i] == '>') depth--;
            else if (s[i] == ',' && depth == 0)
            {
                result.Add(s[start..i].ToString());
                start = i + 1;
            }
        }
        // The last argument has no trailing comma. Empty input still yields one empty string, so
        // the count is at least one.
        result.Add(s[start..].ToString());
        return result;
    }

    private Type? Lookup(string simpleName, string kind, out string? error)
    {
        error = null;
        // Callers must hold the lock, since this may build the index.
        _bySimpleName ??= Index();
        if (!_bySimpleName.TryGetValue(simpleName, out var list))
        {
            var shown = simpleName.Replace("`", " with type arguments: ", StringComparison.Ordinal);
            error = $"a known {kind}type, found \"{shown}\", which no loaded assembly defines";
            return null;
        }
        if (list.Count > 1)
        {
            error = $"one type named \"{simpleName}\", found several ({string.Join(", ", list.Select(t => t.FullName))})";
            return null;
        }
        return list[0];
    }

    private Dictionary<string, List<Type>> Index()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in _assemblies)
        {
            Type[] types;
            // If some types fail to load, the exception still carries the others, with nulls for
            // the failures.
            try { types = a.GetExportedTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsNested && !t.IsNestedPublic) continue;
                // Name omits namespace and enclosing type, so a nested public type is found by its
                // own name alone.
                if (!index.TryGetValue(t.Name, out var list)) index[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        return index;
    }

    /// <summary>The name data uses for <paramref name="t"/> (for messages).</summary>
    public static string NameOf(Type t)
    {
        // Keywords come first so that float is shown as "float", not "Single".
        foreach (var (k, v) in Keywords)
            if (v == t) return k;
        if (!t.IsGenericType) return t.Name;
        var n = t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(NameOf)) + ">";
    }
}
