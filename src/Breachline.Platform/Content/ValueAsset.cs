namespace Breachline.Platform.Content;

/// <summary>
/// One value designers tune in one file and many components read (a turret speed, a colour), for
/// example <c>"type": "ValueAsset&lt;float&gt;"</c>. Its <c>value</c> may change at run time; every
/// holder of the same id sees the change, a per-instance copy keeps its own.
/// </summary>
public sealed class ValueAsset<T> : Asset, IValueSource<T>
{
    public T value = default!;

    public T Value => value;
}
