using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;

namespace Breachline.Game.world;

/// <summary>A car that drives to its destination, at an even pace, when told to.</summary>
public sealed class Driver : Component
{
    public Transform? destination;
    public float duration;

    private ValueTween<System.Numerics.Vector3, Vector3Math>? _drive;

    public bool IsDriving => _drive is { IsActive: true, IsComplete: false };

    /// <summary>Starts the drive from wherever the car is; a drive under way is dropped for the new one.</summary>
    public void Move()
    {
        if (destination == null) return;
        // The kept drive is aimed anew (every collider of the tank entering the zone asks again).
        _drive = _drive is { IsActive: true } kept
            ? kept.Replay(destination.Position, duration)
            : Transform.TweenMove(destination.Position, duration).SetAutoKill(false);
        _drive.SetEase(Ease.Linear).SetLink(GameObject);
    }

    protected override void OnDestroyed() => _drive = null;
}
