using Breachline.Platform.Hosting;
namespace Breachline.Platform.Content;

/// <summary>
/// A configured list of calls (target object or component by relative path, method name, optional
/// argument) that a component raises, invoked in order. Resolved once when the object is built and
/// checked by the validator, so raising it is a loop over ready delegates. In data:
/// <c>[{"target": "../Door", "component": "Door", "method": "Open", "argument": 2}]</c>; without
/// <c>component</c> the method is one of the object's own (<c>SetActive</c>).
/// </summary>
public class EventBindings
{
    internal readonly List<BoundCall> calls = new();

    public int Count => calls.Count;

    /// <summary>Adds a listener from code, after the ones the data bound; errors are reported to the current engine.</summary>
    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        calls.Add(new BoundCall.Plain(Engine.Current, "code listener " + call.Method.Name, call));
    }

    public void Invoke()
    {
        var list = calls;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Invoke(); }
            catch (Exception e) { list[i].Report(e); }
        }
    }
}
