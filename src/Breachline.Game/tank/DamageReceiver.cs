using Breachline.Game.flow;
using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>The one way anything loses health: every source of damage calls <see cref="Hit"/> on the owner's receiver.</summary>
public sealed class DamageReceiver : Component
{
    /// <summary>On the player's tank bound to the shared player health; elsewhere the object's own value.</summary>
    public SharedReference<int> health = new();

    /// <summary>Lowers the health by <paramref name="damage"/>, notifying its listeners. Health is not
    /// clamped and hits below 0 still count; whoever listens decides what a death means, once.</summary>
    public void Hit(int damage) => health.Value -= damage;

    public int Health => health.Value;
}
