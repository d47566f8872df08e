using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>Takes its canvas off the screen while slow motion follows a shell, so the view is the shot's alone.</summary>
public sealed class BulletTimeHidden : Component
{
    public SharedVariable<bool>? isBulletTime;

    private Canvas? _canvas;
    // Made with the component: a canvas first shown in play (a challenge's) builds nothing then.
    private readonly Action<bool> _onChange;

    public BulletTimeHidden() => _onChange = OnChange;

    protected override void OnCreate()
    {
        _canvas = GetComponent<Canvas>();
        isBulletTime?.Changed.Register(_onChange);
    }

    protected override void OnDestroyed() => isBulletTime?.Changed.Unregister(_onChange);

    private void OnChange(bool on)
    {
        if (_canvas != null) _canvas.Enabled = !on;
    }
}
