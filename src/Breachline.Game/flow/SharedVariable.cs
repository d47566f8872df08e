namespace Breachline.Game.flow;

/// <summary>
/// An observable value held as a shared asset. It starts at <see cref="initialValue"/> and keeps its
/// value for the whole run; writing an equal value changes and raises nothing.
/// </summary>
public class SharedVariable<T> : SharedAsset
{
    /// <summary>The value the variable holds when the program starts.</summary>
    public T initialValue = default!;

    private T _value = default!;
    private T _previous = default!;
    private bool _started;

    public SharedEvent<T> Changed { get; } = new();
    public SharedEvent<(T current, T previous)> ChangedWithPrevious { get; } = new();

    public T InitialValue => initialValue;
    public T PreviousValue { get { EnsureStarted(); return _previous; } }

    public T Value
    {
        get { EnsureStarted(); return _value; }
        set => SetValue(value, false);
    }

    /// <summary>Returns whether the value differed. A forced write of an equal value raises the events but changes nothing.</summary>
    public bool SetValue(T newValue, bool forceEvent)
    {
        EnsureStarted();
        var differs = !EqualityComparer<T>.Default.Equals(newValue, _value);
        if (!differs && !forceEvent) return false;
        if (differs)
        {
            _previous = _value;
            _value = newValue;
        }
        Changed.Raise(_value);
        ChangedWithPrevious.Raise((_value, _previous));
        return differs;
    }

    // The configured initial value is set by data after construction, so the first read adopts it.
    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _value = initialValue;
        _previous = initialValue;
    }

    public override string ToString() => $"{base.ToString()} = {Value}";
}
