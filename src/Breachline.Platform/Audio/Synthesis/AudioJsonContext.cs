using System.Text.Json.Serialization;

namespace Breachline.Platform.Audio.Synthesis;

/// <summary>Generated JSON metadata for recipes (fields included, enums by name); bind it with <c>JsonRecords.TypeInfo</c>.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(SynthRecipe))]
public sealed partial class AudioJsonContext : JsonSerializerContext;
