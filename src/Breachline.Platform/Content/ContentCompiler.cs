/*
 * Compiles the text of a content folder into asset, template and scene plans while collecting
 * problems in one shared list. Compile reads and declares all files first, because a value may
 * name an asset or template from any of them, and then builds assets, templates and scenes in that
 * order. CompileNode recurses through children and asks GetTemplate for the templates it meets, so
 * a template is compiled on first use. Object paths met on the way wait in the context's pending
 * list until their tree is complete, when CheckPending resolves them. A null result means the
 * problem has been reported, so callers just skip the element.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Content;

/// <summary>
/// Reads every content file into checked plans, collecting every problem instead of stopping at the
/// first. This is the structure pass, how files, objects and their components nest; each field's
/// value goes to the <see cref="ValueCompiler"/>. Nothing here touches an engine: a load with
/// problems changes nothing anywhere.
/// </summary>
internal sealed class ContentCompiler
{
    public const string AssetsFolder = "assets", TemplatesFolder = "templates", ScenesFolder = "scenes";

    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The same list instance as the context's, so problems from the field and value compilers show
    /// up here as well. The catalog is built only if it is empty after Compile.
    /// </summary>
    public readonly List<ContentProblem> problems;
    public readonly Dictionary<string, AssetPlan> assets = new(StringComparer.Ordinal);
    /// <summary>
    /// A null entry marks a template that failed. It never reaches a catalog, since the failure
    /// also left a problem behind.
    /// </summary>
    public readonly Dictionary<string, NodePlan?> templates = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ScenePlan> scenes = new(StringComparer.Ordinal);

    private readonly CompileContext _context;
    private readonly ValueCompiler _values;
    private readonly FieldCompiler _fields;
    /// <summary>
    /// Maps each claimed id to the file that owns it. It ignores case although the plan
    /// dictionaries do not, so "assets/Speed" and "assets/speed" count as a clash.
    /// </summary>
    private readonly Dictionary<string, string> _idOwners = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<ContentFile> _sceneFiles = new();
    /// <summary>
    /// The templates being compiled right now, outermost first. An id that turns up again while it
    /// is in this list contains itself.
    /// </summary>
    private readonly List<string> _templateChain = new();

    public ContentCompiler(ContentTypes types)
    {
        _context = new CompileContext(types);
        _values = new ValueCompiler(_context);
        _fields = _values.Fields;
        problems = _context.problems;
    }

    /// <summary>Compiles a whole content folder given as relative path (with '/') → text.</summary>
    public void Compile(IEnumerable<KeyValuePair<string, string>> files)
    {
        // Ordinal order makes the result independent of how the files were listed: the same file
        // wins a duplicate id and problems come out in the same order every time.
        var sorted = files.Where(f => f.Key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f.Key, StringComparer.Ordinal);
        foreach (var (file, text) in sorted) Read(file, text);
        foreach (var (id, decl) in _context.assetDecls) CompileAsset(id, decl);
        // The null source arguments are only read when an id is unknown or part of a running
        // chain. Neither can happen here, since the ids come from the declared files and the chain
        // is empty between calls.
        foreach (var id in _context.templateFiles.Keys.ToArray()) GetTemplate(id, null, null);
        foreach (var scene in _sceneFiles) CompileScene(scene);
    }

    private void Read(string file, string text)
    {
        // The first path segment decides the kind of content: "scenes/chapters/town.json" belongs
        // to "scenes". A file with no folder gets "" and is ignored.
        var slash = file.IndexOf('/', StringComparison.Ordinal);
        var folder = slash < 0 ? "" : file[..slash];
        if (folder is not (AssetsFolder or TemplatesFolder or ScenesFolder)) return; // other subsystems own other folders
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, ParseOptions);
            // The clone outlives the document, which is disposed at the end of the block;
            // declarations keep their elements until the later passes.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero, so one is added to each for the
            // reader.
            var where = e.LineNumber.HasValue ? $" at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}" : "";
            _context.Problem(file, string.IsNullOrEmpty(e.Path) ? "$" : e.Path, $"expected well-formed JSON, found a syntax error{where}");
            return;
        }
        // The id keeps the folder and drops the extension: "assets/tuning/speed.json" becomes
        // "assets/tuning/speed". Cutting a fixed length relies on Compile having let only .json
        // names through.
        var id = file[..^".json".Length];
        if (root.ValueKind != JsonValueKind.Object)
        {
            _context.Problem(file, "$", $"expected an object, found {JsonText.Describe(root)}");
            return;
        }
        switch (folder)
        {
            case AssetsFolder:
                // An "assets" key without a "type" makes the file a group. In "assets/tuning.json"
                // the entry "speed" gets the id "assets/tuning/speed", the same id a file of its
                // own at that path would have, and ClaimId reports it if both exist.
                if (root.TryGetProperty("assets", out var group) && !root.TryGetProperty("type", out _))
                {
                    _context.UnknownKeys(file, "$", root, "assets");
                    if (group.ValueKind != JsonValueKind.Object)
                    {
                        _context.Problem(file, "$.assets", $"expected an object of asset name → asset, found {JsonText.Describe(group)}");
                        return;
                    }
                    foreach (var p in group.EnumerateObject()) DeclareAsset(file, JsonText.Member("$.assets", p.Name), id + "/" + p.Name, p.Value);
                }
                else DeclareAsset(file, "$", id, root);
                break;
            case TemplatesFolder:
                if (ClaimId(file, "$", id)) _context.templateFiles[id] = new ContentFile(file, id, root);
                break;
            default:
                if (ClaimId(file, "$", id)) _sceneFiles.Add(new ContentFile(file, id, root));
                break;
        }
    }

    /// <summary>A layer by the name the physics layer settings give it, or -1; <paramref name="known"/> lists the names.</summary>
    private int LayerNamed(string name, out string known)
    {
        // Reads the declared JSON instead of a compiled plan, so it depends only on every file
        // having been read. With several settings assets the first that contains the name wins; if
        // none does, the list holds the names of the last one searched.
        known = "none declared";
        foreach (var decl in _context.assetDecls.Values)
        {
            if (decl.type != typeof(Physics.PhysicsLayerSettings) || decl.fields.ValueKind != JsonValueKind.Object) continue;
            if (!decl.fields.TryGetProperty("names", out var names) || names.ValueKind != JsonValueKind.Array) continue;
            var list = new List<string>();
            var index = 0;
            var found = -1;
            foreach (var entry in names.EnumerateArray())
            {
                // Unnamed or non-string entries are left out of the list but still take up an
                // index: in ["Default", "", "Enemy"], "Enemy" is layer 2.
                var text = entry.ValueKind == JsonValueKind.String ? entry.GetString()! : "";
                if (text.Length > 0) list.Add(text);
                if (found < 0 && string.Equals(text, name, StringComparison.Ordinal)) found = index;
                index++;
            }
            known = string.Join(", ", list);
            if (found >= 0) return found;
        }
        return -1;
    }

    /// <summary>
    /// The first claim keeps the id. A later one is reported and its caller drops the content, so
    /// nothing already declared is overwritten.
    /// </summary>
    private bool ClaimId(string file, string path, string id)
    {
        if (_idOwners.TryGetValue(id, out var other))
        {
            _context.Problem(file, path, $"expected an id no other content uses, found \"{id}\", already defined in content/{other}");
            return false;
        }
        _idOwners[id] = file;
        return true;
    }

    private void DeclareAsset(string file, string path, string id, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _context.Problem(file, path, $"expected an asset object with \"type\" and \"fields\", found {JsonText.Describe(e)}");
            return;
        }
        if (!ClaimId(file, path, id)) return;
        _context.UnknownKeys(file, path, e, "type", "fields");
        var type = ResolveType(file, path, e, typeof(Asset), "asset");
        // Without "fields" the element stays Undefined, so readers have to test its kind, as
        // LayerNamed does. The asset is declared even when its type did not resolve, which lets
        // references to it stay silent and not report an unknown id on top.
        e.TryGetProperty("fields", out var fields);
        _context.assetDecls[id] = new AssetDeclaration(file, path, type, fields);
    }

    /// <summary>
    /// Returns null after reporting a missing, non-string or unresolvable type name. A missing key
    /// leaves t Undefined, which is how the message tells "no type" from a wrong kind of value.
    /// </summary>
    private Type? ResolveType(string file, string path, JsonElement e, Type baseType, string what)
    {
        var typePath = JsonText.Member(path, "type");
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            _context.Problem(file, typePath, $"expected the {what} type name as a string, found {(t.ValueKind == JsonValueKind.Undefined ? "no \"type\"" : JsonText.Describe(t))}");
            return null;
        }
        var resolved = _context.types.Resolve(t.GetString()!, baseType, out var error);
        if (resolved == null) _context.Problem(file, typePath, "expected " + error);
        return resolved;
    }

    /// <summary>
    /// An unresolved type was reported at declaration, so the asset simply gets no plan. The scope
    /// carries no node, which is what makes object-bound values such as event bindings and
    /// per-instance copies an error inside assets.
    /// </summary>
    private void CompileAsset(string id, AssetDeclaration decl)
    {
        if (decl.type == null) return;
        var plan = new AssetPlan(decl.type);
        _fields.CompileFields(decl.fields, decl.type, new ValueScope(decl.file, null), JsonText.Member(decl.path, "fields"), plan.fields);
        assets[id] = plan;
    }

    /// <summary>
    /// Compiles a template once and remembers the outcome, failures included, so ten uses of a
    /// broken template report its problems once. The file and path arguments say where the
    /// reference stands and are used only to report an unknown id or a cycle.
    /// </summary>
    private NodePlan? GetTemplate(string id, string? fromFile, string? fromPath)
    {
        if (templates.TryGetValue(id, out var done)) return done;
        if (!_context.templateFiles.TryGetValue(id, out var src))
        {
            _context.Problem(fromFile!, fromPath!, $"expected a template id (a file under {TemplatesFolder}/), found \"{id}\", which no file defines");
            return null;
        }
        if (_templateChain.Contains(id))
        {
            // Skips the templates that merely lead into the cycle: with the chain x, a, b and a
            // new reference to a, the message shows a → b → a.
            _context.Problem(fromFile!, fromPath!, $"expected a template that does not contain itself, found the cycle {string.Join(" → ", _templateChain.SkipWhile(x => x != id))} → {id}");
            return null;
        }
        _templateChain.Add(id);
        // A template may be compiled in the middle of a scene or another template whose own paths
        // cannot be checked yet. It therefore gets a list of its own, and the outer one is put
        // back once its paths have been checked.
        var saved = _context.pending;
        _context.pending = new List<PendingObjectRef>();
        // The root's default name is the last part of the id, so "templates/turret" gives "turret"
        // unless the JSON names it.
        NodePlan? root = null;
        _context.UnknownKeys(src.file, "$", src.root, "root");
        if (!src.root.TryGetProperty("root", out var r))
            _context.Problem(src.file, "$.root", "expected the template's root object, found nothing");
        else
            root = CompileNode(r, "$.root", null, src.file, id[(id.LastIndexOf('/') + 1)..]);
        CheckPending();
        _context.pending = saved;
        _templateChain.RemoveAt(_templateChain.Count - 1);
        templates[id] = root;
        return root;
    }

    private void CompileScene(ContentFile src)
    {
        _context.pending = new List<PendingObjectRef>();
        _context.UnknownKeys(src.file, "$", src.root, "settings", "objects");
        // A nameless node above the scene's root objects gives them a common parent, so object
        // paths can be resolved across the whole scene.
        var top = new NodePlan { name = "", isSceneLevel = true };
        var plan = new ScenePlan(top);
        if (src.root.TryGetProperty("settings", out var settings))
            _fields.CompileFields(settings, typeof(SceneSettings), new ValueScope(src.file, null), "$.settings", plan.settings);
        if (src.root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
                _context.Problem(src.file, "$.objects", $"expected an array of objects, found {JsonText.Describe(objects)}");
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
        // Has to wait until every object hangs under the top node, since a path may lead to an
        // object declared later in the file.
        CheckPending();
        plan.objectCount = top.CountObjects();
        // Scenes are keyed without their folder: "scenes/chapters/town" is stored as
        // "chapters/town", the name the catalog looks up first.
        scenes[src.id[(ScenesFolder.Length + 1)..]] = plan;
    }

    private void CheckPending()
    {
        foreach (var p in _context.pending)
        {
            var target = p.route.Resolve(p.from);
            if (target == null)
            {
                _context.Problem(p.file, p.path, $"expected an object path from '{p.from.name}' to an object of this file, found \"{p.route.text}\", which leads nowhere");
                continue;
            }
            // A null component asks only that the object exists. An object with an unresolved
            // component type is let through, because the missing component may be that very one
            // and its type name has already been reported.
            if (p.component == null || target.hasUnknownComponent) continue;
            var found = false;
            foreach (var c in target.components)
                if (p.component.IsAssignableFrom(c.Type)) { found = true; break; }
            if (!found)
                _context.Problem(p.file, p.path, $"expected an object with a {ContentTypes.NameOf(p.component)} at \"{p.route.text}\", found '{target.name}' without one");
        }
    }

    /// <summary>
    /// Builds one object and, through recursion, its children, with parent set before they are
    /// compiled. It returns null when the element is no object or its template is unusable; a bad
    /// property only adds a problem, and the node keeps the value it had.
    /// </summary>
    private NodePlan? CompileNode(JsonElement e, string path, NodePlan? parent, string file, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _context.Problem(file, path, $"expected an object (an object or a template instance), found {JsonText.Describe(e)}");
            return null;
        }
        NodePlan n;
        if (e.TryGetProperty("template", out var tid))
        {
            _context.UnknownKeys(file, path, e, "template", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "children");
            var tpath = JsonText.Member(path, "template");
            if (tid.ValueKind != JsonValueKind.String)
            {
                _context.Problem(file, tpath, $"expected a template id, found {JsonText.Describe(tid)}");
                return null;
            }
            var src = GetTemplate(tid.GetString()!, file, tpath);
            if (src == null) return null;
            // Works on a clone, so the names, overrides and children set below change this
            // instance and not the template plan other instances start from.
            n = src.Clone(parent);
        }
        else
        {
            _context.UnknownKeys(file, path, e, "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children");
            n = new NodePlan { parent = parent, name = defaultName };
        }
        var scope = new ValueScope(file, n);
        // Properties are applied in the order they are written. Children are appended to those
        // from the template, and "overrides" resolves paths against the instance as it stands at
        // that moment. If a key is repeated, a simple value is replaced by the later one, while
        // children and components add up.
        foreach (var p in e.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            switch (p.Name)
            {
                case "name": if (_values.Literal(p.Value, typeof(string), scope, at) is string s) n.name = s; break;
                case "tag": if (_values.Literal(p.Value, typeof(string), scope, at) is string tag) n.tag = tag; break;
                case "layer":
                    // A string is looked up among the names in the physics layer settings; any
                    // other value must be an integer from 0 to 31. On failure the layer keeps its
                    // default or the template's value.
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        var named = LayerNamed(p.Value.GetString()!, out var known);
                        if (named >= 0) n.layer = named;
                        else _context.Problem(file, at, $"expected a layer number or one of the layer names ({known}), found \"{p.Value.GetString()}\"");
                    }
                    else if (_values.Literal(p.Value, typeof(int), scope, at) is int layer)
                    {
                        if (layer is < 0 or > 31) _context.Problem(file, at, $"expected a layer in [0, 31], found {layer}");
                        else n.layer = layer;
                    }
                    break;
                case "active": if (_values.Literal(p.Value, typeof(bool), scope, at) is bool a) n.active = a; break;
                case "position": if (_values.Literal(p.Value, typeof(Vector3), scope, at) is Vector3 pos) n.position = pos; break;
                // The file gives three Euler angles; the plan holds the quaternion made from them.
                case "rotation": if (_values.Literal(p.Value, typeof(Vector3), scope, at) is Vector3 rot) n.rotation = EulerAngles.ToQuaternion(rot); break;
                case "scale": if (_values.Literal(p.Value, typeof(Vector3), scope, at) is Vector3 sc) n.scale = sc; break;
                case "components": CompileComponents(p.Value, at, n, file); break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        _context.Problem(file, at, $"expected an array of child objects, found {JsonText.Describe(p.Value)}");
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
            _context.Problem(file, path, $"expected an array of components, found {JsonText.Describe(e)}");
            return;
        }
        var i = 0;
        foreach (var c in e.EnumerateArray())
        {
            var at = JsonText.Index(path, i++);
            if (c.ValueKind != JsonValueKind.Object)
            {
                _context.Problem(file, at, $"expected a component object with \"type\" and \"fields\", found {JsonText.Describe(c)}");
                continue;
            }
            _context.UnknownKeys(file, at, c, "type", "fields");
            var type = ResolveType(file, at, c, typeof(Component), "component");
            if (type == null)
            {
                // Remembered so that overrides and object paths aimed at this object do not also
                // report a missing component that is only unresolved.
                n.hasUnknownComponent = true;
                continue;
            }
            var plan = new ComponentPlan(type);
            c.TryGetProperty("fields", out var fields);
            // The node goes along in the scope, so object paths inside the fields start from the
            // object that owns the component.
            _fields.CompileFields(fields, type, new ValueScope(file, n), JsonText.Member(at, "fields"), plan.fields);
            n.components.Add(plan);
        }
    }

    /// <summary>Overrides: <c>"Child/Path:Component.field.member": value</c>, applied after the template's own values.</summary>
    private void CompileOverrides(JsonElement e, string path, NodePlan instance, string file)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _context.Problem(file, path, $"expected an object of \"path:Component.field\" → value, found {JsonText.Describe(e)}");
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            var colon = p.Name.IndexOf(':', StringComparison.Ordinal);
            // "Barrel/Muzzle:Light.color.x" splits into the object path "Barrel/Muzzle" and the
            // parts Light, color, x. At least a component and one field are needed, and an empty
            // part, as in "Light..x", is refused.
            var dotted = colon < 0 ? Array.Empty<string>() : p.Name[(colon + 1)..].Split('.');
            if (colon < 0 || dotted.Length < 2 || dotted.Any(string.IsNullOrEmpty))
            {
                _context.Problem(file, at, $"expected an override key \"Child/Path:Component.field\", found \"{p.Name}\"");
                continue;
            }
            var objectPath = p.Name[..colon];
            var route = ObjectRoute.Parse(objectPath, out var routeError);
            // Only routes that never climb are accepted, so an override cannot reach objects
            // outside its own instance.
            var target = route is { ups: 0 } r ? r.Resolve(instance) : null;
            if (target == null)
            {
                _context.Problem(file, at, routeError != null ? $"expected {routeError}" : $"expected a path to an object inside the instance, found \"{objectPath}\", which leads nowhere");
                continue;
            }
            var ctype = _context.types.Resolve(dotted[0], typeof(Component), out var typeError);
            if (ctype == null)
            {
                _context.Problem(file, at, "expected " + typeError);
                continue;
            }
            ComponentPlan? comp = null;
            // Takes the first component of the named type or a type derived from it, so a base
            // type name works, and with two matching components only the first can be overridden.
            foreach (var c in target.components)
                if (ctype.IsAssignableFrom(c.Type)) { comp = c; break; }
            if (comp == null)
            {
                if (target.hasUnknownComponent) continue;
                _context.Problem(file, at, $"expected a {dotted[0]} on '{target.name}', found {(target.components.Count == 0 ? "no component" : "only " + string.Join(", ", target.components.Select(c => ContentTypes.NameOf(c.Type))))}");
                continue;
            }
            // Walk field.member.member, then wrap the value so it lands inside the existing records.
            var chain = new FieldInfo[dotted.Length - 1];
            var owner = comp.Type;
            var ok = true;
            // Each name is looked up on the type of the field before it: for color.x, color on the
            // component's type and then x on the type of color. The chain ends up as those two
            // fields, under the same rule that governs ordinary field values.
            for (var k = 0; k < chain.Length && ok; k++)
            {
                if (!ConfiguredFields.Of(owner).TryGetValue(dotted[k + 1], out var f))
                {
                    _context.Problem(file, at, FieldCompiler.UnknownFieldMessage(owner, dotted[k + 1]));
                    ok = false;
                    break;
                }
                chain[k] = f;
                owner = f.FieldType;
            }
            if (!ok) continue;
            var last = chain[^1];
            // The value is compiled for the last field's type, with the target object and not the
            // instance root as its scope, so object paths in it start at the target.
            var plan = _values.CompileValue(p.Value, last.FieldType, new ValueScope(file, target), at);
            if (plan == null) continue;
            // The compile step above saw only the type; checks tied to the field itself need the
            // field as well.
            _fields.CheckRules(last, p.Value, file, at);
            // Wraps from the inside out: for color.x = 0.5, the plan for x becomes a record of
            // color's type that sets only x, and that record is then assigned to color. A chain of
            // one field skips the loop.
            for (var k = chain.Length - 1; k > 0; k--)
                plan = new ValuePlan.Record(chain[k - 1].FieldType, [new FieldSet(chain[k], plan)]);
            // Appended after the values that came with the template, and since fields are set in
            // list order, the override has the last word. Two overrides of the same field follow
            // the same rule.
            comp.fields.Add(new FieldSet(chain[0], plan));
        }
    }
}
