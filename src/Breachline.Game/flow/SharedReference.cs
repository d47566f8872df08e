namespace Breachline.Game.flow;

/// <summary>
/// A field that holds either a fixed value or a binding to a shared variable. Reads and writes go to
/// the bound variable when there is one; otherwise it is a plain value.
/// </summary>
public class SharedReference<T>
{
    /// <summary>Reads the fixed value even when a variable is set; data that names a variable binds to it.</summary>
    public bool useConstant;
    public T constantValue = default!;
    public SharedVariable<T>? variable;

    public SharedReference() { }
    public SharedReference(T value) => constantValue = value;
    public SharedReference(SharedVariable<T> bound)
    {
        useConstant = false;
        variable = bound;
    }

    public bool IsBound => !useConstant && variable != null;

    public T Value
    {
        get => IsBound ? variable!.Value : constantValue;
        set
        {
            if (IsBound) variable!.Value = value;
            else constantValue = value;
        }
    }

    /// <summary>The bound variable's change event; null for a fixed value.</summary>
    public SharedEvent<T>? Changed => IsBound ? variable!.Changed : null;
}
