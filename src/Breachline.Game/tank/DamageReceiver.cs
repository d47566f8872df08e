using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Hosting;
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

    /// <summary>Raised with the place a hit came from, just before its damage, when the source knows it (an enemy's gun).</summary>
    public event Action<Vector3>? OnHitFrom;

    /// <summary>A hit fired from <paramref name="from"/>: listeners learn where it came from, then it lands as any other hit.</summary>
    public void Hit(int damage, Vector3 from)
    {
        OnHitFrom?.Invoke(from);
        Hit(damage);
    }

    public int Health => health.Value;

    protected override void OnEnable() => All(Engine).Add(this);
    protected override void OnDisable() => All(Engine).Remove(this);

    /// <summary>The enabled receivers of an engine, for those that look for something to shoot at.</summary>
    public static List<DamageReceiver> All(Engine engine)
    {
        var set = engine.GetService<DamageReceiverSet>();
        if (set == null) engine.AddService(set = new DamageReceiverSet());
        return set.receivers;
    }

    private sealed class DamageReceiverSet
    {
        public readonly List<DamageReceiver> receivers = new(32);
    }
}
