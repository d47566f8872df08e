using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>A loose prop that goes 2 s after the tank, an enemy or a bullet touches it.</summary>
public sealed class PropAutoDestroy : Component, IContactListener
{
    public const float Delay = 2f;

    private bool _leaving;

    public bool IsLeaving => _leaving;

    public void OnContactBegin(in Contact contact)
    {
        var other = contact.otherGameObject;
        if (!Removes(other.Tag) && !(contact.otherRigidbody is { } body && Removes(body.GameObject.Tag))) return;
        if (_leaving) return;
        _leaving = true;
        Destroy(GameObject, Delay);
    }

    // The tank's and an enemy's tag sit on the object that carries their body; their colliders may be on children.
    private static bool Removes(string tag) => tag is "Enemy" or "Player" or "Bullet";
}
