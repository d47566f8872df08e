/*
 * Turns the JSON of a field that names an asset into a value plan, or reports a problem and yields
 * null. CompileShared serves shared-value types and hands their literal form back to the
 * ValueCompiler, while CompileAssetRef serves fields that hold an asset directly. Both look ids up
 * in the context's asset declarations, so every file must have been read before a value is
 * compiled.
 */
using System.Text.Json;

namespace Breachline.Platform.Content;

/// <summary>
/// Compiles values that name shared assets: an asset reference, a per-instance copy of one, or a
/// shared value given either as an asset id or as a literal of its own.
/// </summary>
internal sealed class AssetValueCompiler(CompileContext context, ValueCompiler values)
{
    /// <summary>
    /// An object with an "asset" key is a reference; a bare string is one too, unless the value
    /// type is itself string. For a float, "assets/speed" is an id and 3.5 a literal; for a string,
    /// "assets/title" is plain text and the id form must be {"asset": "assets/title"}.
    /// </summary>
    public ValuePlan? CompileShared(JsonElement e, Type t, ValueScope scope, string path)
    {
        var valueType = t.GetGenericArguments()[0];
        string? id = null;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a))
        {
            context.UnknownKeys(scope.file, path, e, "asset");
            if (a.ValueKind != JsonValueKind.String) return context.Wrong(scope, JsonText.Member(path, "asset"), "an asset id", a);
            id = a.GetString();
        }
        else if (e.ValueKind == JsonValueKind.String && valueType != typeof(string)) id = e.GetString();
        if (id == null)
        {
            var literal = values.CompileValue(e, valueType, scope, path);
            return literal == null ? null : new ValuePlan.SharedValue(t, literal, null);
        }
        // The asset has to supply the right kind of value: a shared float accepts only asset types
        // that implement IValueSource of float.
        var source = typeof(IValueSource<>).MakeGenericType(valueType);
        return CheckAssetId(id, source, scope, path, e) ? new ValuePlan.SharedValue(t, null, id) : null;
    }

    private bool CheckAssetId(string id, Type wanted, ValueScope scope, string path, JsonElement e)
    {
        if (!context.assetDecls.TryGetValue(id, out var decl))
        {
            context.Wrong(scope, path, $"an asset id (a file under {ContentCompiler.AssetsFolder}/, or file/name in a group)", e);
            return false;
        }
        if (decl.type == null) return false; // its own file already reports why
        if (!wanted.IsAssignableFrom(decl.type))
        {
            context.Problem(scope.file, path, $"expected an asset of type {ContentTypes.NameOf(wanted)}, found \"{id}\", which is a {ContentTypes.NameOf(decl.type)}");
            return false;
        }
        return true;
    }

    public ValuePlan? CompileAssetRef(JsonElement e, Type t, ValueScope scope, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
            return CheckAssetId(e.GetString()!, t, scope, path, e) ? new ValuePlan.AssetRef(e.GetString()!) : null;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("copyOf", out var c))
        {
            context.UnknownKeys(scope.file, path, e, "copyOf");
            var at = JsonText.Member(path, "copyOf");
            if (c.ValueKind != JsonValueKind.String) return context.Wrong(scope, at, "an asset id", c);
            // The scope has no node while an asset's fields or a scene's settings compile, so
            // there is no instance a copy could belong to.
            if (scope.node == null) return context.Wrong(scope, path, "an asset id (per-instance copies are made for objects; an asset can only share)", e);
            return CheckAssetId(c.GetString()!, t, scope, at, c) ? new ValuePlan.AssetCopy(c.GetString()!, scope.node.DepthInFile()) : null;
        }
        return context.Wrong(scope, path, $"an asset id of a {ContentTypes.NameOf(t)}, or {{\"copyOf\": id}} for a copy per instance", e);
    }
}
