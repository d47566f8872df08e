using System.Text.Json;

namespace Breachline.Platform.Content;

/// <summary>One parsed content file and the id it defines.</summary>
internal sealed record ContentFile(string file, string id, JsonElement root);
