using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Breachline.Game.flow;

/// <summary>
/// Takes what still reads from a stored record that does not parse as a whole: every field whose
/// value has the right type is copied onto a starting record (the backup's, or a fresh game's),
/// and a sub-record is taken field by field, so one bad value costs that value and nothing more.
/// </summary>
public static class SaveDataSalvage
{
    /// <summary>Copies the readable fields of <paramref name="json"/> onto <paramref name="into"/>.</summary>
    /// <returns>The fields left as <paramref name="into"/> had them because their stored value did not read; a key the text lacks is not listed.</returns>
    public static List<string> Overlay(string? json, SaveData into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var unread = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                unread.Add("the whole record");
                return unread;
            }
            Overlay(doc.RootElement, SaveDataJson.Default.SaveData, into, "", unread);
        }
        catch (JsonException)
        {
            unread.Add("the whole record");
        }
        return unread;
    }

    private static void Overlay(JsonElement source, JsonTypeInfo type, object into, string prefix, List<string> unread)
    {
        foreach (var field in type.Properties)
        {
            if (!source.TryGetProperty(field.Name, out var value)) continue;
            var name = prefix + field.Name;
            var fieldType = SaveDataJson.Default.GetTypeInfo(field.PropertyType)!;
            if (fieldType.Kind == JsonTypeInfoKind.Object && value.ValueKind == JsonValueKind.Object && field.Get!(into) is { } current)
            {
                Overlay(value, fieldType, current, name + ".", unread);
                continue;
            }
            if (TryRead(value, fieldType, out var read)) field.Set!(into, read);
            else unread.Add(name);
        }
    }

    // A null where the format has an object or a list entry does not read: it would stand for
    // progress the record no longer holds.
    private static bool TryRead(JsonElement value, JsonTypeInfo type, out object? read)
    {
        try
        {
            read = JsonSerializer.Deserialize(value, type);
        }
        catch (JsonException)
        {
            read = null;
            return false;
        }
        return read != null && !(read is IList list && list.Contains(null));
    }
}
