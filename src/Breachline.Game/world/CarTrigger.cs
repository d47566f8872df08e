using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>A zone that sends its car off whenever the player's tank drives into it.</summary>
public sealed class CarTrigger : Component, ITriggerListener
{
    public Driver? car;

    public void OnTriggerEnter(Collider other)
    {
        if (car == null || car.IsDestroyed) return;
        // The tank's colliders sit on its parts; the tag is on the object that carries its body.
        if (other.GameObject.CompareTag("Player") || other.attachedRigidbody is { } body && body.GameObject.CompareTag("Player")) car.Move();
    }
}
