namespace Breachline.Platform.Content;

/// <summary>
/// Event bindings raised with a value (a new speed, a hit's damage). An entry whose method takes a
/// <typeparamref name="T"/> and names no argument of its own receives the raised value; the others
/// are called as configured.
/// </summary>
public sealed class EventBindings<T> : EventBindings
{
    public void Invoke(T value)
    {
        var list = calls;
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                if (list[i] is BoundCall.WithValue<T> v) v.Invoke(value);
                else list[i].Invoke();
            }
            catch (Exception e) { list[i].Report(e); }
        }
    }
}
