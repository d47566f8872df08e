namespace Breachline.Platform.Input;

/// <summary>Feeds the engine's <see cref="InputState"/> once per frame (a window backend, a script, a bot).</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's raw state with the <c>Set…</c> methods of <paramref name="input"/>.</summary>
    void Feed(InputState input);
}
