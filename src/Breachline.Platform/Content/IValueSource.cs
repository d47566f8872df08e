namespace Breachline.Platform.Content;

/// <summary>An asset that holds a value others read; what a <see cref="SharedRef{T}"/> can point at.</summary>
public interface IValueSource<out T>
{
    T Value { get; }
}
