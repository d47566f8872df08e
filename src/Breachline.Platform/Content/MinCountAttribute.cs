namespace Breachline.Platform.Content;

/// <summary>A configured list or array must hold at least this many elements (a table that is indexed into).
/// Checked on the class's default too when the data leaves the field out.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinCountAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}
