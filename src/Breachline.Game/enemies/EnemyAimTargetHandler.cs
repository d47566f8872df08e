using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;

namespace Breachline.Game.enemies;

/// <summary>
/// Gives enemy guns their aim points: points on the player's tank for hits, points beside and behind
/// it for misses. One lives at a time; the handler of a newly loaded scene takes over from a
/// destroyed one.
/// </summary>
public sealed class EnemyAimTargetHandler : Component
{
    /// <summary>A point on the player's tank; left empty, the tank's own origin.</summary>
    public Transform? targetPoint;
    public float depthOffset = 2.5f;
    public float minHorizontalDistance = 0.5f;
    public float maxHorizontalDistance = 1.5f;
    public float minVerticalDistance = -0.5f;
    public float maxVerticalDistance = 1f;
    public float playerLeftMultiplier = -1.2f;
    public float playerRightMultiplier = 1.2f;
    public float playerHeightMax = 0.8f;

    private Random? _random;

    public static EnemyAimTargetHandler? Instance => SingletonSlot.Get<EnemyAimTargetHandler>();

    protected override void OnCreate()
    {
        if (!SingletonSlot.TryClaim(this))
        {
            Destroy(GameObject);
            return;
        }
        _random = Engine.Random.Stream("enemy-aim");
    }

    private Transform? Target => targetPoint ?? PlayerTankController.Instance?.Transform;

    public Vector3 GetHitTarget()
    {
        var t = Target;
        if (t == null) return Transform.Position;
        var a = Draw(playerLeftMultiplier, playerRightMultiplier);
        var b = Draw(0f, playerHeightMax);
        return t.Position + Vector3.UnitY + a * t.Right + b * Vector3.UnitY;
    }

    /// <summary>A point beside and behind the tank on side <paramref name="horizontalDirection"/> (+1 or -1).</summary>
    public Vector3 GetMissTarget(int horizontalDirection)
    {
        var t = Target;
        if (t == null) return Transform.Position;
        var c = Draw(minHorizontalDistance, maxHorizontalDistance);
        var d = Draw(minVerticalDistance, maxVerticalDistance);
        var tankRight = PlayerTankController.Instance?.Transform.Right ?? t.Right;
        return t.Position + Vector3.UnitY - depthOffset * t.Forward + c * horizontalDirection * tankRight + d * Vector3.UnitY;
    }

    /// <summary>A point scattered about an earlier one along the world's x and y; z is kept.</summary>
    public Vector3 GetTargetRelativeToParent(Vector3 parentTargetPoint, float offset)
    {
        var e = Draw(-offset, offset);
        var f = Draw(-offset, offset);
        return new Vector3(parentTargetPoint.X + e, parentTargetPoint.Y + f, parentTargetPoint.Z);
    }

    public int GetRandomHorizontalDirection() => (_random ?? Engine.Random.Rules).Next(0, 2) == 1 ? 1 : -1;

    // Both bounds included; reversed bounds draw between them all the same.
    private float Draw(float min, float max) => RandomStreams.Range(_random ?? Engine.Random.Rules, min, max);
}
