using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;

namespace Breachline.Game.world;

/// <summary>A car that drives to its destination, at an even pace, when told to.</summary>
public sealed class Driver : Component
{
    public Transform? destination;
    public float duration;

    // Made with the car and aimed anew by each drive, so that even the first drive in play builds nothing.
    private ValueTween<Vector3, Vector3Math>? _drive;
    private readonly Func<Vector3> _position;
    private readonly Action<Vector3> _place;

    public Driver()
    {
        _position = () => Transform.Position;
        _place = p => Transform.Position = p;
        _drive = Engine.GetModule<TweenEngine>() is { } tweens ? NewDrive(tweens).SetLink(this).Paused() : null;
    }

    public bool IsDriving => _drive is { IsActive: true, IsPaused: false, IsComplete: false };

    /// <summary>Starts the drive from wherever the car is; a drive under way is dropped for the new one.</summary>
    public void Move()
    {
        if (destination == null) return;
        // The kept drive is aimed anew (every collider of the tank entering the zone asks again).
        var drive = _drive is { IsActive: true } kept ? kept : NewDrive(Engine.Tweens());
        _drive = drive.Replay(destination.Position, duration);
        // Stopped with the car's transform, as a move of the transform is.
        _drive.SetEase(Ease.Linear).SetTarget(Transform).SetLink(GameObject);
    }

    protected override void OnDestroyed() => _drive = null;

    private ValueTween<Vector3, Vector3Math> NewDrive(TweenEngine tweens) => tweens.To(_position, _place, Vector3.Zero, 0f).SetAutoKill(false);
}
