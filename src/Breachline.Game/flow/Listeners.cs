namespace Breachline.Game.flow;

/// <summary>Raises a <see cref="ListenerList{TDelegate}"/>: every listener registered when the raise began, in order.</summary>
internal static class Listeners
{
    public static void Raise(ref ListenerList<Action> list)
    {
        // Nobody to tell: not even the walk is set up (a channel nobody listens to is raised every frame).
        if (list.Count == 0) return;
        var items = list.BeginRaise(out var count);
        try
        {
            for (var i = 0; i < count; i++) items[i]();
        }
        finally
        {
            list.EndRaise(items);
        }
    }

    public static void Raise<T>(ref ListenerList<Action<T>> list, T value)
    {
        if (list.Count == 0) return;
        var items = list.BeginRaise(out var count);
        try
        {
            for (var i = 0; i < count; i++) items[i](value);
        }
        finally
        {
            list.EndRaise(items);
        }
    }
}
