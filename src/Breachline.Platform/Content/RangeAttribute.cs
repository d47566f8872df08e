namespace Breachline.Platform.Content;

/// <summary>A configured number must lie in [min, max]; for lists and arrays, every element must.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
