using Breachline.Game.flow;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>An icon over a tank that faces the camera and goes away when the tank is nearly or wholly destroyed.</summary>
public sealed class TankIconController : Component
{
    public SharedReference<int> health = new();

    private Action<int>? _changed;

    protected override void OnFirstFrame()
    {
        var look = GetComponent<LookAtConstraint>() ?? GameObject.AddComponent<LookAtConstraint>();
        look.source = Camera.Main(Engine)?.Transform;
        look.weight = 1f;
        look.constraintActive = true;
        GameObject.SetActive(true);
        _changed = OnHealthChanged;
        health.Changed?.Register(_changed);
    }

    protected override void OnDestroyed()
    {
        if (_changed != null) health.Changed?.Unregister(_changed);
    }

    /// <summary>At or below 1 the icon hides: a heavy hit can skip past 1 and 0 straight to below zero.</summary>
    public void OnHealthChanged(int healthValue)
    {
        if (healthValue <= 1) GameObject.SetActive(false);
    }
}
