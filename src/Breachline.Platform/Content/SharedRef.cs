namespace Breachline.Platform.Content;

/// <summary>
/// A field that is either a literal value written in place or a shared asset holding the value, so a
/// designer can start with a number and later point many components at one tuning asset. In data:
/// the literal itself, or an asset id as a string (for <c>SharedRef&lt;string&gt;</c>, <c>{"asset": id}</c>).
/// </summary>
public struct SharedRef<T>
{
    public T literal;
    public IValueSource<T>? source;

    public SharedRef(T value)
    {
        literal = value;
        source = null;
    }

    public readonly T Value => source != null ? source.Value : literal;
    public readonly bool IsShared => source != null;
}
