using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>Takes its canvas off the screen while slow motion follows a shell, so the view is the shot's alone.</summary>
public sealed class BulletTimeHidden : Component
{
    public SharedVariable<bool>? isBulletTime;

    private Canvas? _canvas;
    private Action<bool>? _onChange;

    protected override void OnCreate()
    {
        _canvas = GetComponent<Canvas>();
        _onChange = OnChange;
        isBulletTime?.Changed.Register(_onChange);
    }

    protected override void OnDestroyed()
    {
        if (_onChange != null) isBulletTime?.Changed.Unregister(_onChange);
    }

    private void OnChange(bool on)
    {
        if (_canvas != null) _canvas.Enabled = !on;
    }
}
