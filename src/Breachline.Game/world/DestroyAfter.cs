using Breachline.Platform.Content;
using Breachline.Platform.Objects;

namespace Breachline.Game.world;

/// <summary>Removes its object a fixed time after it was created: effects clean up after themselves.</summary>
public sealed class DestroyAfter : Component
{
    [Min(0)] public float seconds = 3f;

    protected override void OnCreate() => Destroy(GameObject, seconds);
}
