using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Content;

/// <summary>
/// Reads every content file into checked plans, collecting every problem instead of stopping at the
/// first. Nothing here touches an engine: a load with problems changes nothing anywhere.
/// </summary>
internal sealed class ContentCompiler(ContentTypes types)
{
    public const string AssetsFolder = "assets", TemplatesFolder = "templates", ScenesFolder = "scenes";

    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private sealed record SourceFile(string file, string id, JsonElement root);
    private sealed record AssetDecl(string file, string path, Type? type, JsonElement fields);
    private sealed record PendingRef(string file, string path, NodePlan from, ObjectRoute route, Type? component);

    public readonly List<ContentProblem> problems = new();
    public readonly Dictionary<string, AssetPlan> assets = new(StringComparer.Ordinal);
    public readonly Dictionary<string, NodePlan?> templates = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ScenePlan> scenes = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> _idOwners = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AssetDecl> _assetDecls = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SourceFile> _templateFiles = new(StringComparer.Ordinal);
    private readonly List<SourceFile> _sceneFiles = new();
    private readonly List<string> _templateChain = new();
    private List<PendingRef> _pending = new();

    private readonly record struct Scope(string file, NodePlan? node);

    /// <summary>Compiles a whole content folder given as relative path (with '/') → text.</summary>
    public void Compile(IEnumerable<KeyValuePair<string, string>> files)
    {
        var sorted = files.Where(f => f.Key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f.Key, StringComparer.Ordinal);
        foreach (var (file, text) in sorted) Read(file, text);
        foreach (var (id, decl) in _assetDecls) CompileAsset(id, decl);
        foreach (var id in _templateFiles.Keys.ToArray()) GetTemplate(id, null, null);
        foreach (var scene in _sceneFiles) CompileScene(scene);
    }

    private void Problem(string file, string path, string message) => problems.Add(new ContentProblem(file, path, message));

    // ---- files and ids ----
    private void Read(string file, string text)
    {
        var slash = file.IndexOf('/', StringComparison.Ordinal);
        var folder = slash < 0 ? "" : file[..slash];
        if (folder is not (AssetsFolder or TemplatesFolder or ScenesFolder)) return; // other subsystems own other folders
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, ParseOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var where = e.LineNumber.HasValue ? $" at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}" : "";
            Problem(file, string.IsNullOrEmpty(e.Path) ? "$" : e.Path, $"expected well-formed JSON, found a syntax error{where}");
            return;
        }
        var id = file[..^".json".Length];
        if (root.ValueKind != JsonValueKind.Object)
        {
            Problem(file, "$", $"expected an object, found {JsonText.Describe(root)}");
            return;
        }
        switch (folder)
        {
            case AssetsFolder:
                if (root.TryGetProperty("assets", out var group) && !root.TryGetProperty("type", out _))
                {
                    UnknownKeys(file, "$", root, "assets");
                    if (group.ValueKind != JsonValueKind.Object)
                    {
                        Problem(file, "$.assets", $"expected an object of asset name → asset, found {JsonText.Describe(group)}");
                        return;
                    }
                    foreach (var p in group.EnumerateObject()) DeclareAsset(file, JsonText.Member("$.assets", p.Name), id + "/" + p.Name, p.Value);
                }
                else DeclareAsset(file, "$", id, root);
                break;
            case TemplatesFolder:
                if (ClaimId(file, "$", id)) _templateFiles[id] = new SourceFile(file, id, root);
                break;
            default:
                if (ClaimId(file, "$", id)) _sceneFiles.Add(new SourceFile(file, id, root));
                break;
        }
    }

    private bool ClaimId(string file, string path, string id)
    {
        if (_idOwners.TryGetValue(id, out var other))
        {
            Problem(file, path, $"expected an id no other content uses, found \"{id}\", already defined in content/{other}");
            return false;
        }
        _idOwners[id] = file;
        return true;
    }

    private void UnknownKeys(string file, string path, JsonElement obj, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                Problem(file, JsonText.Member(path, p.Name), $"expected one of the keys {string.Join(", ", known)}, found \"{p.Name}\"");
    }

    // ---- assets ----
    private void DeclareAsset(string file, string path, string id, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(file, path, $"expected an asset object with \"type\" and \"fields\", found {JsonText.Describe(e)}");
            return;
        }
        if (!ClaimId(file, path, id)) return;
        UnknownKeys(file, path, e, "type", "fields");
        var type = ResolveType(file, path, e, typeof(Asset), "asset");
        e.TryGetProperty("fields", out var fields);
        _assetDecls[id] = new AssetDecl(file, path, type, fields);
    }

    private Type? ResolveType(string file, string path, JsonElement e, Type baseType, string what)
    {
        var typePath = JsonText.Member(path, "type");
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            Problem(file, typePath, $"expected the {what} type name as a string, found {(t.ValueKind == JsonValueKind.Undefined ? "no \"type\"" : JsonText.Describe(t))}");
            return null;
        }
        var resolved = types.Resolve(t.GetString()!, baseType, out var error);
        if (resolved == null) Problem(file, typePath, "expected " + error);
        return resolved;
    }

    private void CompileAsset(string id, AssetDecl decl)
    {
        if (decl.type == null) return;
        var plan = new AssetPlan(decl.type);
        CompileFields(decl.fields, decl.type, new Scope(decl.file, null), JsonText.Member(decl.path, "fields"), plan.fields);
        assets[id] = plan;
    }

    // ---- templates and scenes ----
    private NodePlan? GetTemplate(string id, string? fromFile, string? fromPath)
    {
        if (templates.TryGetValue(id, out var done)) return done;
        if (!_templateFiles.TryGetValue(id, out var src))
        {
            Problem(fromFile!, fromPath!, $"expected a template id (a file under {TemplatesFolder}/), found \"{id}\", which no file defines");
            return null;
        }
        if (_templateChain.Contains(id))
        {
            Problem(fromFile!, fromPath!, $"expected a template that does not contain itself, found the cycle {string.Join(" → ", _templateChain.SkipWhile(x => x != id))} → {id}");
            return null;
        }
        _templateChain.Add(id);
        var saved = _pending;
        _pending = new List<PendingRef>();
        NodePlan? root = null;
        UnknownKeys(src.file, "$", src.root, "root");
        if (!src.root.TryGetProperty("root", out var r))
            Problem(src.file, "$.root", "expected the template's root object, found nothing");
        else
            root = CompileNode(r, "$.root", null, src.file, id[(id.LastIndexOf('/') + 1)..]);
        CheckPending();
        _pending = saved;
        _templateChain.RemoveAt(_templateChain.Count - 1);
        templates[id] = root;
        return root;
    }

    private void CompileScene(SourceFile src)
    {
        _pending = new List<PendingRef>();
        UnknownKeys(src.file, "$", src.root, "settings", "objects");
        var top = new NodePlan { name = "", isSceneLevel = true };
        var plan = new ScenePlan(top);
        if (src.root.TryGetProperty("settings", out var settings))
            CompileFields(settings, typeof(SceneSettings), new Scope(src.file, null), "$.settings", plan.settings);
        if (src.root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
                Problem(src.file, "$.objects", $"expected an array of objects, found {JsonText.Describe(objects)}");
            else
            {
                var i = 0;
                foreach (var o in objects.EnumerateArray())
                {
                    var n = CompileNode(o, JsonText.Index("$.objects", i++), top, src.file, "GameObject");
                    if (n != null) top.children.Add(n);
                }
            }
        }
        CheckPending();
        plan.objectCount = top.CountObjects();
        scenes[src.id[(ScenesFolder.Length + 1)..]] = plan;
    }

    private void CheckPending()
    {
        foreach (var p in _pending)
        {
            var target = p.route.Resolve(p.from);
            if (target == null)
            {
                Problem(p.file, p.path, $"expected an object path from '{p.from.name}' to an object of this file, found \"{p.route.text}\", which leads nowhere");
                continue;
            }
            if (p.component == null || target.hasUnknownComponent) continue;
            var found = false;
            foreach (var c in target.components)
                if (p.component.IsAssignableFrom(c.Type)) { found = true; break; }
            if (!found)
                Problem(p.file, p.path, $"expected an object with a {ContentTypes.NameOf(p.component)} at \"{p.route.text}\", found '{target.name}' without one");
        }
    }

    private NodePlan? CompileNode(JsonElement e, string path, NodePlan? parent, string file, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(file, path, $"expected an object (an object or a template instance), found {JsonText.Describe(e)}");
            return null;
        }
        NodePlan n;
        if (e.TryGetProperty("template", out var tid))
        {
            UnknownKeys(file, path, e, "template", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides");
            var tpath = JsonText.Member(path, "template");
            if (tid.ValueKind != JsonValueKind.String)
            {
                Problem(file, tpath, $"expected a template id, found {JsonText.Describe(tid)}");
                return null;
            }
            var src = GetTemplate(tid.GetString()!, file, tpath);
            if (src == null) return null;
            n = src.Clone(parent);
        }
        else
        {
            UnknownKeys(file, path, e, "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children");
            n = new NodePlan { parent = parent, name = defaultName };
        }
        var scope = new Scope(file, n);
        foreach (var p in e.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            switch (p.Name)
            {
                case "name": if (Literal(p.Value, typeof(string), scope, at) is string s) n.name = s; break;
                case "tag": if (Literal(p.Value, typeof(string), scope, at) is string tag) n.tag = tag; break;
                case "layer":
                    if (Literal(p.Value, typeof(int), scope, at) is int layer)
                    {
                        if (layer is < 0 or > 31) Problem(file, at, $"expected a layer in [0, 31], found {layer}");
                        else n.layer = layer;
                    }
                    break;
                case "active": if (Literal(p.Value, typeof(bool), scope, at) is bool a) n.active = a; break;
                case "position": if (Literal(p.Value, typeof(Vector3), scope, at) is Vector3 pos) n.position = pos; break;
                case "rotation": if (Literal(p.Value, typeof(Vector3), scope, at) is Vector3 rot) n.rotation = EulerAngles.ToQuaternion(rot); break;
                case "scale": if (Literal(p.Value, typeof(Vector3), scope, at) is Vector3 sc) n.scale = sc; break;
                case "components": CompileComponents(p.Value, at, n, file); break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        Problem(file, at, $"expected an array of child objects, found {JsonText.Describe(p.Value)}");
                        break;
                    }
                    var i = 0;
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        var child = CompileNode(c, JsonText.Index(at, i++), n, file, "GameObject");
                        if (child != null) n.children.Add(child);
                    }
                    break;
                case "overrides": CompileOverrides(p.Value, at, n, file); break;
            }
        }
        return n;
    }

    private void CompileComponents(JsonElement e, string path, NodePlan n, string file)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem(file, path, $"expected an array of components, found {JsonText.Describe(e)}");
            return;
        }
        var i = 0;
        foreach (var c in e.EnumerateArray())
        {
            var at = JsonText.Index(path, i++);
            if (c.ValueKind != JsonValueKind.Object)
            {
                Problem(file, at, $"expected a component object with \"type\" and \"fields\", found {JsonText.Describe(c)}");
                continue;
            }
            UnknownKeys(file, at, c, "type", "fields");
            var type = ResolveType(file, at, c, typeof(Component), "component");
            if (type == null)
            {
                n.hasUnknownComponent = true;
                continue;
            }
            var plan = new ComponentPlan(type);
            c.TryGetProperty("fields", out var fields);
            CompileFields(fields, type, new Scope(file, n), JsonText.Member(at, "fields"), plan.fields);
            n.components.Add(plan);
        }
    }

    /// <summary>Overrides: <c>"Child/Path:Component.field.member": value</c>, applied after the template's own values.</summary>
    private void CompileOverrides(JsonElement e, string path, NodePlan instance, string file)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(file, path, $"expected an object of \"path:Component.field\" → value, found {JsonText.Describe(e)}");
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            var colon = p.Name.IndexOf(':', StringComparison.Ordinal);
            var dotted = colon < 0 ? Array.Empty<string>() : p.Name[(colon + 1)..].Split('.');
            if (colon < 0 || dotted.Length < 2 || dotted.Any(string.IsNullOrEmpty))
            {
                Problem(file, at, $"expected an override key \"Child/Path:Component.field\", found \"{p.Name}\"");
                continue;
            }
            var objectPath = p.Name[..colon];
            var route = ObjectRoute.Parse(objectPath, out var routeError);
            var target = route is { ups: 0 } r ? r.Resolve(instance) : null;
            if (target == null)
            {
                Problem(file, at, routeError != null ? $"expected {routeError}" : $"expected a path to an object inside the instance, found \"{objectPath}\", which leads nowhere");
                continue;
            }
            var ctype = types.Resolve(dotted[0], typeof(Component), out var typeError);
            if (ctype == null)
            {
                Problem(file, at, "expected " + typeError);
                continue;
            }
            ComponentPlan? comp = null;
            foreach (var c in target.components)
                if (ctype.IsAssignableFrom(c.Type)) { comp = c; break; }
            if (comp == null)
            {
                if (target.hasUnknownComponent) continue;
                Problem(file, at, $"expected a {dotted[0]} on '{target.name}', found {(target.components.Count == 0 ? "no component" : "only " + string.Join(", ", target.components.Select(c => ContentTypes.NameOf(c.Type))))}");
                continue;
            }
            // Walk field.member.member, then wrap the value so it lands inside the existing records.
            var chain = new FieldInfo[dotted.Length - 1];
            var owner = comp.Type;
            var ok = true;
            for (var k = 0; k < chain.Length && ok; k++)
            {
                if (!ConfiguredFields.Of(owner).TryGetValue(dotted[k + 1], out var f))
                {
                    Problem(file, at, UnknownFieldMessage(owner, dotted[k + 1]));
                    ok = false;
                    break;
                }
                chain[k] = f;
                owner = f.FieldType;
            }
            if (!ok) continue;
            var last = chain[^1];
            var plan = CompileValue(p.Value, last.FieldType, new Scope(file, target), at);
            if (plan == null) continue;
            CheckRules(last, p.Value, file, at);
            for (var k = chain.Length - 1; k > 0; k--)
                plan = new ValuePlan.Record(chain[k - 1].FieldType, [new FieldSet(chain[k], plan)]);
            comp.fields.Add(new FieldSet(chain[0], plan));
        }
    }

    // ---- fields ----
    private void CompileFields(JsonElement e, Type type, Scope scope, string path, List<FieldSet> into)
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
                    Problem(scope.file, at, UnknownFieldMessage(type, p.Name));
                    continue;
                }
                named.Add(p.Name);
                var plan = CompileValue(p.Value, f.FieldType, scope, at);
                if (plan == null) continue;
                CheckRules(f, p.Value, scope.file, at);
                into.Add(new FieldSet(f, plan));
            }
        }
        else if (e.ValueKind != JsonValueKind.Undefined)
        {
            Problem(scope.file, path, $"expected an object of {ContentTypes.NameOf(type)} fields, found {JsonText.Describe(e)}");
            return;
        }
        CheckDefaults(type, fields, named, scope.file, path);
    }

    private static string UnknownFieldMessage(Type type, string name) =>
        $"expected a field of {ContentTypes.NameOf(type)} ({string.Join(", ", ConfiguredFields.Of(type).Keys)}), found \"{name}\"";

    private void CheckRules(FieldInfo f, JsonElement e, string file, string path)
    {
        var count = f.GetCustomAttribute<MinCountAttribute>();
        if (count != null && e.ValueKind == JsonValueKind.Array && e.GetArrayLength() < count.Count)
            Problem(file, path, $"expected at least {Elements(count.Count)}, found {e.GetArrayLength()}");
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

    private bool CheckNumber(FieldInfo f, double v, string file, string path)
    {
        var range = f.GetCustomAttribute<RangeAttribute>();
        if (range != null && !(v >= range.Min && v <= range.Max))
        {
            Problem(file, path, $"expected a number in [{JsonText.Number(range.Min)}, {JsonText.Number(range.Max)}], found {JsonText.Number(v)}");
            return false;
        }
        var min = f.GetCustomAttribute<MinAttribute>();
        if (min != null && (min.Exclusive ? !(v > min.Min) : !(v >= min.Min)))
        {
            Problem(file, path, $"expected a number {(min.Exclusive ? ">" : ">=")} {JsonText.Number(min.Min)}, found {JsonText.Number(v)}");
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
            if (!f.IsDefined(typeof(MinCountAttribute)) && !f.IsDefined(typeof(RangeAttribute)) && !f.IsDefined(typeof(MinAttribute))) continue;
            defaults ??= DefaultValues.Of(type);
            if (defaults == null) return;
            var v = f.GetValue(defaults);
            var at = JsonText.Member(path, name);
            var count = f.GetCustomAttribute<MinCountAttribute>();
            if (count != null)
            {
                var n = v is ICollection c ? c.Count : 0;
                if (n < count.Count) Problem(file, at, $"expected at least {Elements(count.Count)}, found {n} (the default; the data does not set \"{name}\")");
            }
            if (v is IConvertible and not string and not bool and not Enum)
            {
                var d = Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture);
                if (!float.IsFinite((float)d)) continue;
                var before = problems.Count;
                if (!CheckNumber(f, d, file, at) && problems.Count > before)
                    problems[^1] = problems[^1] with { message = problems[^1].message + $" (the default; the data does not set \"{name}\")" };
            }
        }
    }

    private object? Literal(JsonElement e, Type t, Scope scope, string path) =>
        CompileValue(e, t, scope, path) is ValuePlan.Literal l ? l.Value : null;

    private ValuePlan? Wrong(Scope scope, string path, string expected, JsonElement found)
    {
        Problem(scope.file, path, $"expected {expected}, found {JsonText.Describe(found)}");
        return null;
    }

    private ValuePlan? CompileValue(JsonElement e, Type t, Scope scope, string path)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
            return e.ValueKind == JsonValueKind.Null ? new ValuePlan.Literal(null) : CompileValue(e, underlying, scope, path);
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ValuePlan.Literal(e.GetBoolean()) : Wrong(scope, path, "true or false", e);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            if (e.ValueKind != JsonValueKind.Number) return Wrong(scope, path, "a whole number", e);
            if (!e.TryGetInt64(out var l)) return Wrong(scope, path, "a whole number", e);
            try { return new ValuePlan.Literal(Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture)); }
            catch (OverflowException) { return Wrong(scope, path, $"a whole number that fits a {ContentTypes.NameOf(t)}", e); }
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) return Wrong(scope, path, "a number", e);
            if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || (t == typeof(float) && !float.IsFinite((float)d)))
                return Wrong(scope, path, "a finite number", e);
            return new ValuePlan.Literal(t == typeof(float) ? (object)(float)d : d);
        }
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ValuePlan.Literal(e.GetString()) : Wrong(scope, path, "a string", e);
        if (t.IsEnum)
        {
            var names = Enum.GetNames(t);
            var expected = $"one of {string.Join(", ", names)}";
            if (e.ValueKind != JsonValueKind.String) return Wrong(scope, path, expected, e);
            var s = e.GetString()!;
            return Array.IndexOf(names, s) >= 0 ? new ValuePlan.Literal(Enum.Parse(t, s)) : Wrong(scope, path, expected, e);
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return CompileVector(e, t, scope, path);
        if (t == typeof(Curve)) return CompileCurve(e, scope, path);
        if (t == typeof(EventBindings) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventBindings<>))) return CompileBindings(e, t, scope, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SharedRef<>)) return CompileShared(e, t, scope, path);
        if (typeof(Asset).IsAssignableFrom(t)) return CompileAssetRef(e, t, scope, path);
        if (ValuePlan.IsObjectReferenceType(t))
        {
            if (e.ValueKind != JsonValueKind.String) return Wrong(scope, path, "an object path like \"../Turret/Gun\"", e);
            if (scope.node == null) return Wrong(scope, path, "a value an asset or scene setting can hold (they cannot refer to objects)", e);
            var route = ObjectRoute.Parse(e.GetString()!, out var error);
            if (route == null) return Wrong(scope, path, error!, e);
            _pending.Add(new PendingRef(scope.file, path, scope.node, route.Value, typeof(Component).IsAssignableFrom(t) ? t : null));
            return new ValuePlan.ObjectRef(route.Value, t);
        }
        if (ValuePlan.IsTemplateType(t))
        {
            if (e.ValueKind != JsonValueKind.String) return Wrong(scope, path, "a template id", e);
            var id = e.GetString()!;
            if (!_templateFiles.ContainsKey(id)) return Wrong(scope, path, $"a template id (a file under {TemplatesFolder}/)", e);
            return new ValuePlan.TemplateRef(id);
        }
        var element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (element != null)
        {
            if (e.ValueKind != JsonValueKind.Array) return Wrong(scope, path, $"an array of {ContentTypes.NameOf(element)}", e);
            var items = new ValuePlan[e.GetArrayLength()];
            var i = 0;
            var ok = true;
            foreach (var x in e.EnumerateArray())
            {
                var item = CompileValue(x, element, scope, JsonText.Index(path, i));
                if (item == null) ok = false;
                else items[i] = item;
                i++;
            }
            return ok ? new ValuePlan.Sequence(t, element, items) : null;
        }
        if (IsRecordType(t))
        {
            if (e.ValueKind != JsonValueKind.Object) return Wrong(scope, path, $"an object of {ContentTypes.NameOf(t)} fields", e);
            var members = new List<FieldSet>();
            var before = problems.Count;
            CompileFields(e, t, scope, path, members);
            return problems.Count == before ? new ValuePlan.Record(t, members.ToArray()) : null;
        }
        Problem(scope.file, path, $"expected a field whose type data can set, found a field of type {t.Name}");
        return null;
    }

    private static bool IsRecordType(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null) && !t.IsPrimitive && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private ValuePlan? CompileVector(JsonElement e, Type t, Scope scope, string path)
    {
        var n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) || t == typeof(Quaternion) ? 3 : 4;
        var isColour = t == typeof(Vector4);
        var expected = t == typeof(Quaternion) ? "Euler angles in degrees [x, y, z]"
            : isColour ? "a colour \"#RRGGBB[AA]\", [r, g, b(, a)] in 0..1, or an object of x, y, z, w"
            : $"[{string.Join(", ", "xyzw"[..n].ToCharArray())}] or an object of those";
        Span<float> v = stackalloc float[4];
        v[3] = 1f;
        if (isColour && e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (!(s.Length is 7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var hex))
                return Wrong(scope, path, expected, e);
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            for (var k = 0; k < 4; k++) v[k] = ((hex >> (24 - 8 * k)) & 0xFF) / 255f;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var len = e.GetArrayLength();
            if (len != n && !(isColour && len == 3)) return Wrong(scope, path, expected, e);
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (!ReadFinite(x, scope, JsonText.Index(path, i), out v[i])) return null;
                i++;
            }
        }
        else if (e.ValueKind == JsonValueKind.Object && t != typeof(Quaternion))
        {
            v[0] = v[1] = v[2] = 0f;
            foreach (var p in e.EnumerateObject())
            {
                var k = "xyzw".IndexOf(p.Name, StringComparison.Ordinal);
                if (p.Name.Length != 1 || k < 0 || k >= n)
                    return Wrong(scope, JsonText.Member(path, p.Name), $"one of the components {"xyzw"[..n]}", e);
                if (!ReadFinite(p.Value, scope, JsonText.Member(path, p.Name), out v[k])) return null;
            }
        }
        else return Wrong(scope, path, expected, e);
        object value = t == typeof(Vector2) ? new Vector2(v[0], v[1])
            : t == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
            : t == typeof(Quaternion) ? EulerAngles.ToQuaternion(v[0], v[1], v[2])
            : new Vector4(v[0], v[1], v[2], v[3]);
        return new ValuePlan.Literal(value);
    }

    private bool ReadFinite(JsonElement x, Scope scope, string path, out float f)
    {
        f = 0f;
        if (CompileValue(x, typeof(float), scope, path) is not ValuePlan.Literal { Value: float value }) return false;
        f = value;
        return true;
    }

    private ValuePlan? CompileCurve(JsonElement e, Scope scope, string path)
    {
        const string expected = "a curve: {\"keys\": [[time, value(, inTangent, outTangent)], ...]} or {\"preset\": \"easeInOut\", ...}";
        if (e.ValueKind != JsonValueKind.Object) return Wrong(scope, path, expected, e);
        var wrap = CurveWrapMode.Clamp;
        if (e.TryGetProperty("wrap", out var w))
        {
            if (Literal(w, typeof(CurveWrapMode), scope, JsonText.Member(path, "wrap")) is not CurveWrapMode mode) return null;
            wrap = mode;
        }
        if (e.TryGetProperty("preset", out var preset))
        {
            UnknownKeys(scope.file, path, e, "preset", "from", "to", "duration", "value", "wrap");
            float Read(string key, float fallback) =>
                e.TryGetProperty(key, out var x) && Literal(x, typeof(float), scope, JsonText.Member(path, key)) is float f ? f : fallback;
            var from = Read("from", 0f);
            var to = Read("to", 1f);
            var duration = Read("duration", 1f);
            if (!(duration > 0f))
            {
                Problem(scope.file, JsonText.Member(path, "duration"), $"expected a number > 0, found {JsonText.Number(duration)}");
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
            if (curve == null) return Wrong(scope, JsonText.Member(path, "preset"), "one of linear, easeIn, easeOut, easeInOut, constant", preset);
            return new ValuePlan.CurvePlan(curve.Keys.ToArray(), curve.Wrap);
        }
        UnknownKeys(scope.file, path, e, "keys", "wrap");
        var keysPath = JsonText.Member(path, "keys");
        if (!e.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            return Wrong(scope, keysPath, "a non-empty array of keys", keys);
        var result = new CurveKey[keys.GetArrayLength()];
        var i = 0;
        Span<float> f = stackalloc float[4];
        string[] names = ["time", "value", "inTangent", "outTangent"];
        foreach (var k in keys.EnumerateArray())
        {
            var at = JsonText.Index(keysPath, i);
            f.Clear();
            if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() is 2 or 4)
            {
                var j = 0;
                foreach (var x in k.EnumerateArray())
                    if (!ReadFinite(x, scope, JsonText.Index(at, j++), out f[j - 1])) return null;
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                UnknownKeys(scope.file, at, k, names);
                for (var j = 0; j < 4; j++)
                    if (k.TryGetProperty(names[j], out var x) && !ReadFinite(x, scope, JsonText.Member(at, names[j]), out f[j])) return null;
            }
            else return Wrong(scope, at, "a key [time, value] or [time, value, inTangent, outTangent]", k);
            result[i] = new CurveKey(f[0], f[1], f[2], f[3]);
            if (i > 0 && !(result[i].time > result[i - 1].time))
            {
                Problem(scope.file, at, $"expected keys in increasing time, found time {JsonText.Number(result[i].time)} after {JsonText.Number(result[i - 1].time)}");
                return null;
            }
            i++;
        }
        return new ValuePlan.CurvePlan(result, wrap);
    }

    private ValuePlan? CompileShared(JsonElement e, Type t, Scope scope, string path)
    {
        var valueType = t.GetGenericArguments()[0];
        string? id = null;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a))
        {
            UnknownKeys(scope.file, path, e, "asset");
            if (a.ValueKind != JsonValueKind.String) return Wrong(scope, JsonText.Member(path, "asset"), "an asset id", a);
            id = a.GetString();
        }
        else if (e.ValueKind == JsonValueKind.String && valueType != typeof(string)) id = e.GetString();
        if (id == null)
        {
            var literal = CompileValue(e, valueType, scope, path);
            return literal == null ? null : new ValuePlan.SharedValue(t, literal, null);
        }
        var source = typeof(IValueSource<>).MakeGenericType(valueType);
        return CheckAssetId(id, source, scope, path, e) ? new ValuePlan.SharedValue(t, null, id) : null;
    }

    private bool CheckAssetId(string id, Type wanted, Scope scope, string path, JsonElement e)
    {
        if (!_assetDecls.TryGetValue(id, out var decl))
        {
            Wrong(scope, path, $"an asset id (a file under {AssetsFolder}/, or file/name in a group)", e);
            return false;
        }
        if (decl.type == null) return false; // its own file already reports why
        if (!wanted.IsAssignableFrom(decl.type))
        {
            Problem(scope.file, path, $"expected an asset of type {ContentTypes.NameOf(wanted)}, found \"{id}\", which is a {ContentTypes.NameOf(decl.type)}");
            return false;
        }
        return true;
    }

    private ValuePlan? CompileAssetRef(JsonElement e, Type t, Scope scope, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
            return CheckAssetId(e.GetString()!, t, scope, path, e) ? new ValuePlan.AssetRef(e.GetString()!) : null;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("copyOf", out var c))
        {
            UnknownKeys(scope.file, path, e, "copyOf");
            var at = JsonText.Member(path, "copyOf");
            if (c.ValueKind != JsonValueKind.String) return Wrong(scope, at, "an asset id", c);
            if (scope.node == null) return Wrong(scope, path, "an asset id (per-instance copies are made for objects; an asset can only share)", e);
            return CheckAssetId(c.GetString()!, t, scope, at, c) ? new ValuePlan.AssetCopy(c.GetString()!, scope.node.DepthInFile()) : null;
        }
        return Wrong(scope, path, $"an asset id of a {ContentTypes.NameOf(t)}, or {{\"copyOf\": id}} for a copy per instance", e);
    }

    private ValuePlan? CompileBindings(JsonElement e, Type t, Scope scope, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) return Wrong(scope, path, "an array of {\"target\", \"component\", \"method\", \"argument\"} entries", e);
        if (scope.node == null) return Wrong(scope, path, "a value an asset can hold (event bindings call objects)", e);
        var raised = t.IsGenericType ? t.GetGenericArguments()[0] : null;
        var entries = new List<ValuePlan.BindingEntry>();
        var i = 0;
        var ok = true;
        foreach (var x in e.EnumerateArray())
        {
            var entry = CompileBinding(x, raised, scope, JsonText.Index(path, i++));
            if (entry == null) ok = false;
            else entries.Add(entry);
        }
        return ok ? new ValuePlan.Bindings(t, entries.ToArray()) : null;
    }

    private ValuePlan.BindingEntry? CompileBinding(JsonElement e, Type? raised, Scope scope, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) { Wrong(scope, path, "an event binding object", e); return null; }
        UnknownKeys(scope.file, path, e, "target", "component", "method", "argument");
        var targetText = ".";
        if (e.TryGetProperty("target", out var tj))
        {
            if (Literal(tj, typeof(string), scope, JsonText.Member(path, "target")) is not string s) return null;
            targetText = s;
        }
        var route = ObjectRoute.Parse(targetText, out var routeError);
        if (route == null) { Problem(scope.file, JsonText.Member(path, "target"), "expected " + routeError); return null; }
        Type? component = null;
        if (e.TryGetProperty("component", out var cj))
        {
            var cpath = JsonText.Member(path, "component");
            if (cj.ValueKind != JsonValueKind.String) { Wrong(scope, cpath, "a component type name", cj); return null; }
            component = types.Resolve(cj.GetString()!, typeof(Component), out var error);
            if (component == null) { Problem(scope.file, cpath, "expected " + error); return null; }
        }
        var mpath = JsonText.Member(path, "method");
        if (!e.TryGetProperty("method", out var mj) || mj.ValueKind != JsonValueKind.String)
        {
            Problem(scope.file, mpath, $"expected a method name, found {(mj.ValueKind == JsonValueKind.Undefined ? "nothing" : JsonText.Describe(mj))}");
            return null;
        }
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
            chosen = candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && Accepts(m.GetParameters()[0].ParameterType, aj));
            if (chosen != null)
            {
                var plan = CompileValue(aj, chosen.GetParameters()[0].ParameterType, scope, JsonText.Member(path, "argument"));
                if (plan is not ValuePlan.Literal lit) return null;
                argument = lit.Value;
                kind = ValuePlan.BindingArgument.Constant;
            }
        }
        else
        {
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
            var has = owner.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name)
                .Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => ContentTypes.NameOf(p.ParameterType)))})").ToList();
            Problem(scope.file, mpath, $"expected a public method {ContentTypes.NameOf(owner)}.{name} {wanted} that returns nothing, found {(has.Count == 0 ? "no method of that name" : string.Join(", ", has))}");
            return null;
        }
        _pending.Add(new PendingRef(scope.file, JsonText.Member(path, "target"), scope.node!, route.Value, component));
        return new ValuePlan.BindingEntry(route.Value, component, chosen, kind, argument);
    }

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
