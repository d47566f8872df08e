using Breachline.Platform.Hosting;

namespace Breachline.Platform.Content;

/// <summary>One resolved entry of an <see cref="EventBindings"/>: a closed delegate on its target,
/// with its argument stored unboxed, so raising an event allocates nothing.</summary>
internal abstract class BoundCall(Engine engine, string description)
{
    public string Description { get; } = description;

    public abstract void Invoke();

    public void Report(Exception e)
    {
        // One bad handler must not cut off the ones after it, nor the frame that raised the event.
        engine.ExceptionCount++;
        engine.Log.Error($"{e.GetType().Name} in event binding {Description}: {e.Message}", e);
    }

    internal sealed class Plain(Engine engine, string description, Action call) : BoundCall(engine, description)
    {
        public override void Invoke() => call();
    }

    internal sealed class WithArgument<TArg>(Engine engine, string description, Action<TArg> call, TArg argument) : BoundCall(engine, description)
    {
        public override void Invoke() => call(argument);
    }

    /// <summary>A call that takes the value the event is raised with (the default when raised without one).</summary>
    internal sealed class WithValue<T>(Engine engine, string description, Action<T> call) : BoundCall(engine, description)
    {
        public override void Invoke() => call(default!);
        public void Invoke(T value) => call(value);
    }
}
