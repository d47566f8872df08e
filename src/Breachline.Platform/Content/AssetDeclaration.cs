using System.Text.Json;

namespace Breachline.Platform.Content;

/// <summary>An asset as its file declares it, compiled once every file has been read; no type when its name did not resolve.</summary>
internal sealed record AssetDeclaration(string file, string path, Type? type, JsonElement fields);
