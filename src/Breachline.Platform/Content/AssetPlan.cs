namespace Breachline.Platform.Content;

/// <summary>A checked asset: its type and the field values its file names.</summary>
internal sealed class AssetPlan(Type type)
{
    public Type Type { get; } = type;
    public readonly List<FieldSet> fields = new();
}
