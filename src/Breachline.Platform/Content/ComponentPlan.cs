namespace Breachline.Platform.Content;

/// <summary>A component to add and the field values to set on it, in order (later entries are overrides).</summary>
internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;
    public readonly List<FieldSet> fields = new();

    public ComponentPlan Clone()
    {
        var c = new ComponentPlan(Type);
        c.fields.AddRange(fields);
        return c;
    }
}
