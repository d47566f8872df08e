using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>
/// Keyboard, mouse-wheel and gamepad equivalents of the touch controls. Keys and the right stick feed
/// the drag area, so they go through its scaling and the sensitivity; Space and the right trigger press
/// the fire button itself, so its reload and state gating hold. Every key is ignored while paused,
/// while a panel covers play, or when not playing.
/// </summary>
public sealed class TankDesktopControls : Component
{
    public DragController? dragController;
    public TankZoomController? zoomController;
    public FireButton? fireButton;
    public SharedVariable<bool>? isPlaying;
    public SharedVariable<bool>? isPause;
    /// <summary>Panels that cover play while they are shown (result, settings).</summary>
    public PanelView[] coveringPanels = [];
    /// <summary>Drag pixels per second a held key or a full stick stands for.</summary>
    public float keyDragPixelsPerSecond = 1500f;
    /// <summary>Trigger travel above which a trigger counts as pressed.</summary>
    public float triggerThreshold = 0.5f;

    private bool _fireTrigger, _zoomTrigger;

    protected override void OnFirstFrame()
    {
        var binder = GlobalBinder.Instance;
        isPlaying ??= binder?.isPlaying;
        isPause ??= binder?.isPause;
    }

    /// <summary>Whether keys act now.</summary>
    public bool Accepting
    {
        get
        {
            if (isPlaying != null && !isPlaying.Value) return false;
            if (isPause != null && isPause.Value) return false;
            if (Engine.IsApplicationPaused) return false;
            foreach (var p in coveringPanels)
                if (p != null && p.Visible) return false;
            return true;
        }
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        var fireTrigger = input.GetAxis(GamepadAxis.RightTrigger) > triggerThreshold;
        var zoomTrigger = input.GetAxis(GamepadAxis.LeftTrigger) > triggerThreshold;
        var firePressed = fireTrigger && !_fireTrigger;
        var zoomPressed = zoomTrigger && !_zoomTrigger;
        _fireTrigger = fireTrigger;
        _zoomTrigger = zoomTrigger;
        if (!Accepting) return;

        var dir = Vector2.Zero;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) dir.X -= 1f;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D)) dir.X += 1f;
        if (input.GetKey(Key.Up) || input.GetKey(Key.W)) dir.Y += 1f;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S)) dir.Y -= 1f;
        dir += new Vector2(input.GetAxis(GamepadAxis.RightX), input.GetAxis(GamepadAxis.RightY));
        if (dir != Vector2.Zero && dragController != null && dragController.IsActiveAndEnabled)
        {
            if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
            dragController.ApplyDrag(dir * (keyDragPixelsPerSecond * Time.unscaledDeltaTime));
        }

        if (zoomController != null)
        {
            var scroll = input.ScrollDelta;
            if (scroll > 0f) zoomController.StepZoom(1);
            else if (scroll < 0f) zoomController.StepZoom(-1);
            if (input.GetMouseButtonDown(MouseButton.Right) || zoomPressed) zoomController.ToggleZoom();
        }

        if ((input.GetKeyDown(Key.Space) || firePressed) && fireButton != null) fireButton.Press();
    }
}
