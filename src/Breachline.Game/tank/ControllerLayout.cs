using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>Publishes the drag area's input as the shared aim input every frame while aiming is allowed.</summary>
public sealed class ControllerLayout : Component
{
    public SharedVariable<bool>? canAim;
    public DragController? aimingDrag;
    public SharedVariable<Vector2>? aimInputs;

    private Vector2 _aimVector;

    public Vector2 AimVector => _aimVector;

    // After every frame callback, so that it publishes the drag area's input after that frame's return
    // towards 0 and clamp, whichever order the two run their frames in; the views read it next frame.
    protected override void OnAfterFrame()
    {
        if (canAim == null || canAim.Value)
        {
            _aimVector = aimingDrag != null ? new Vector2(-aimingDrag.horizontal, aimingDrag.vertical) : Vector2.Zero;
            if (aimInputs != null) aimInputs.Value = _aimVector;
        }
        else
        {
            // The cameras ignore the input while aiming is not allowed; it keeps its last value.
            _aimVector = Vector2.Zero;
        }
    }
}
