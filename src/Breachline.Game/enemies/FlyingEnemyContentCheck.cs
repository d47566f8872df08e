using Breachline.Game.world;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Rendering;

namespace Breachline.Game.enemies;

/// <summary>
/// A helicopter's layers, checked at start-up: none of its own colliders may lie on the layers that end
/// a wreck's fall (it would explode the moment it died), and a direct child must carry a collider on the
/// layers the arrival test looks at (or no move would ever finish). Reads a held tree, so what will
/// build a collider counts as one.
/// </summary>
public static class FlyingEnemyContentCheck
{
    public static void Check(FlyingEnemyMover mover, string at, List<string> problems)
    {
        var root = mover.Transform;
        if (FindOwnColliderOn(root, mover.collisionLayer) is { } own)
            problems.Add($"{at}: FlyingEnemyMover.collisionLayer: expected layers none of the helicopter's own colliders lie on, found {PathFrom(root, own)} on layer {own.GameObject.Layer}");
        var reachable = false;
        for (var i = 0; i < root.ChildCount && !reachable; i++)
        {
            var child = root.GetChild(i);
            reachable = OnLayers(child.GameObject, mover.reachTargetLayer) && BuildsCollider(child.GameObject);
        }
        if (!reachable)
            problems.Add($"{at}: FlyingEnemyMover.reachTargetLayer: expected a direct child with a collider on these layers (mask {mover.reachTargetLayer}) for the arrival test, found none");
    }

    private static Transform? FindOwnColliderOn(Transform t, int mask)
    {
        if (OnLayers(t.GameObject, mask) && BuildsCollider(t.GameObject)) return t;
        for (var i = 0; i < t.ChildCount; i++)
            if (FindOwnColliderOn(t.GetChild(i), mask) is { } found) return found;
        return null;
    }

    private static bool OnLayers(GameObject go, int mask) => (mask & (1 << go.Layer)) != 0;

    private static bool BuildsCollider(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Collider or ColliderSetup or PrimitiveModel { addCollider: true }) return true;
        return false;
    }

    private static string PathFrom(Transform root, Transform t)
    {
        if (t == root) return "the helicopter itself";
        return t.Parent == root ? t.GameObject.Name : PathFrom(root, t.Parent!) + "/" + t.GameObject.Name;
    }
}
