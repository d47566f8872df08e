using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>What the cover routine and the patrols drive: anything that can travel to a point.</summary>
public interface IMoveable
{
    float RemainingDistance { get; }
    float Speed { get; set; }
    bool Pause { get; set; }
    /// <summary>True when the current target counts as reached.</summary>
    bool Complete { get; }

    /// <summary>Sets off towards the target's current position; false when the move did not start.</summary>
    bool Move(Transform target, bool shouldSlowDown);

    void Stop();
}
