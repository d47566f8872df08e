using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Breachline.Platform.Storage;

/// <summary>
/// Plain records (classes of public fields) to and from compact JSON, the same way everywhere:
/// fields included, no indentation, enums by name, numbers in JSON's own invariant form
/// (floats as the shortest text that reads back to the same value).
/// <para>
/// Key order. Members are written in declaration order, with two catches measured on this
/// serializer: properties come before fields, and a derived class's members before its base
/// class's. So a record whose key order matters declares only fields, in one class with no base,
/// or pins the order with <see cref="JsonPropertyOrderAttribute"/>. Keys present in the text but
/// not in the record are skipped on read.
/// </para>
/// <para>
/// Byte-identical round trips: text written here, read back into the same record type and written
/// again, comes out byte for byte the same, because writing depends only on the values and the
/// declaration order. Text from elsewhere (other spacing, key order, number spelling such as
/// <c>1.50</c>) is normalised by the first write.
/// </para>
/// <para>
/// Source generation: declare a context with
/// <c>[JsonSourceGenerationOptions(IncludeFields = true)]</c> and <c>[JsonSerializable(typeof(MyRecord))]</c>,
/// then cache <c>JsonRecords.TypeInfo&lt;MyRecord&gt;(MyContext.Default)</c>, which binds the
/// generated metadata to the options above.
/// </para>
/// </summary>
public static class JsonRecords
{
    /// <summary>Options for records, reading metadata from <paramref name="resolver"/> (reflection when null).</summary>
    public static JsonSerializerOptions CreateOptions(IJsonTypeInfoResolver? resolver = null)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            // A NaN that slipped into a record must not make a save point throw; it round-trips as "NaN".
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver ?? new DefaultJsonTypeInfoResolver(),
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The shared reflection-based options.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Metadata for <typeparamref name="T"/> from a (source-generated) resolver, bound to the record options. Cache the result.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>(IJsonTypeInfoResolver resolver) =>
        (JsonTypeInfo<T>)CreateOptions(resolver).GetTypeInfo(typeof(T));

    public static string Write<T>(T value, JsonTypeInfo<T> typeInfo) => JsonSerializer.Serialize(value, typeInfo);

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> naming the JSON path when the text does not fit.</summary>
    public static T Read<T>(string json, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, typeInfo) ?? throw new JsonException($"Expected a {typeof(T).Name} record, found null.");
    }

    public static T Read<T>(string json) => Read(json, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));

    /// <summary>Reads a record, or says why not (malformed text, a value of the wrong type, null) without throwing.</summary>
    public static bool TryRead<T>(string? json, JsonTypeInfo<T> typeInfo, [MaybeNullWhen(false)] out T value, [NotNullWhen(false)] out string? error)
    {
        value = default;
        if (json == null)
        {
            error = "no text";
            return false;
        }
        try
        {
            value = Read(json, typeInfo);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            return false;
        }
    }
}
