using System.Numerics;
using Breachline.Game.tank;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// The tutorial's marker over its target: it faces the tank and goes away when the level is
/// complete. Placed beside a target that moves (a soldier running between covers), it follows it.
/// </summary>
public sealed class TargetTutorial : Component
{
    public Transform? canvas;
    public bool shouldLookAtCamera = true;
    /// <summary>The level-completed channel; left empty, the global binder's.</summary>
    public SharedEvent? levelCompletedEvent;
    /// <summary>What the marker stands over; left empty, it stays where it was placed.</summary>
    public Transform? follow;
    /// <summary>Where above <see cref="follow"/> the marker floats.</summary>
    public Vector3 followOffset = new(0f, 2.9f, 0f);

    private SharedEvent? _completed;
    private Action? _disable;

    protected override void OnFirstFrame()
    {
        _completed = levelCompletedEvent ?? GlobalBinder.Instance?.levelCompletedEvent;
        _disable = DisableTutorial;
        _completed?.Register(_disable);
    }

    protected override void OnDestroyed()
    {
        if (_disable != null) _completed?.Unregister(_disable);
    }

    protected override void OnFrame()
    {
        if (follow != null && !follow.GameObject.IsDestroyed) Transform.Position = follow.Position + followOffset;
        if (!shouldLookAtCamera || canvas == null) return;
        var tank = PlayerTankController.Instance;
        if (tank == null) return;
        var dir = tank.Transform.Position - canvas.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f) return;
        canvas.Rotation = EulerAngles.LookRotation(dir, Vector3.UnitY, canvas.Rotation);
    }

    public void DisableTutorial() => GameObject.SetActive(false);
}
