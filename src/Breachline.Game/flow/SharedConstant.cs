namespace Breachline.Game.flow;

/// <summary>A configured value that code only reads.</summary>
public class SharedConstant<T> : SharedAsset
{
    public T value = default!;
    public T Value => value;
}
