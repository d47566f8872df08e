using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>The tank's route to one step and the point it faces on arrival.</summary>
public sealed class MovementPointController : Component
{
    public PointContainer? pointContainer;
    public Transform? lookPoint;

    /// <summary>Hands the route to the player's movement handler, replacing a drive in progress.</summary>
    public void Run(Action? onArrived)
    {
        var handler = GameManager.PlayerTank?.movementHandler;
        if (handler == null) return;
        handler.StopAllRoutines();
        handler.MoveToPoint(pointContainer?.List, lookPoint, onArrived);
    }
}
