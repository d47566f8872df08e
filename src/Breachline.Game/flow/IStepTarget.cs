using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// What a level step waits for: something that registers with its step on its first frame and
/// reports its death once. The simple <see cref="StepTarget"/> is one; enemies are others.
/// </summary>
public interface IStepTarget
{
    Transform Transform { get; }
}
