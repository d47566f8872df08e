namespace Breachline.Platform.Content;

/// <summary>
/// A configured number must be at least <c>min</c>, or strictly above it when <c>exclusive</c>
/// (a speed that something divides by). For lists and arrays, every element must.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinAttribute(double min, bool exclusive = false) : Attribute
{
    public double Min { get; } = min;
    public bool Exclusive { get; } = exclusive;
}
