using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Physics;

namespace Breachline.Game.tank;

/// <summary>
/// Picks what the bot shoots at: the nearest enemy tank that is firing, if the gun can reach one (it
/// hurts most); else the nearest live target the gun can reach (a clear line, or a blast close
/// enough); the nearest of all when every one is behind cover, so that the bot keeps trying rather
/// than idling.
/// </summary>
internal sealed class AutoplayTargetPicker(Engine engine)
{
    public DamageReceiver? Nearest(PlayerTankController tank)
    {
        var from = tank.Transform.Position;
        DamageReceiver? best = null, bestCovered = null, firing = null;
        float bestDistance = float.PositiveInfinity, bestCoveredDistance = float.PositiveInfinity, firingDistance = float.PositiveInfinity;
        foreach (var r in DamageReceiver.All(engine))
        {
            if (r.Health <= 0 || r.GameObject.IsDestroyed || !r.IsActiveAndEnabled) continue;
            if (r.Transform == tank.Transform || !InRunningStep(r)) continue;
            var d = Vector3.DistanceSquared(from, r.Transform.Position);
            if (Reachable(tank, r))
            {
                if (d < bestDistance) { bestDistance = d; best = r; }
                if (d < firingDistance && IsFiringTank(r)) { firingDistance = d; firing = r; }
            }
            else if (d < bestCoveredDistance) { bestCoveredDistance = d; bestCovered = r; }
        }
        return firing ?? best ?? bestCovered;
    }

    private static bool IsFiringTank(DamageReceiver r) =>
        r.GetComponent<EnemyTankController>() != null && r.GetComponent<EnemyAI>() is { AIState: EnemyAI.State.Fire };

    /// <summary>The middle of the target's solid shapes if it has any, else its origin raised a little.</summary>
    public static Vector3 AimPoint(DamageReceiver r)
    {
        var c = r.GetComponent<Collider>() ?? r.GameObject.GetComponentInChildren<Collider>(false);
        return c != null ? c.Transform.TransformPoint(c.center) : r.Transform.Position + new Vector3(0f, 0.8f, 0f);
    }

    public bool Reachable(PlayerTankController tank, DamageReceiver r)
    {
        var gun = PlayerTankGunController.Instance;
        var from = (gun?.barrelOut ?? gun?.mainGun ?? tank.Transform).Position;
        var at = AimPoint(r);
        var dir = at - from;
        var length = dir.Length();
        if (length < 1e-3f) return true;
        if (!engine.Physics().Raycast(from, dir, out var hit, length + 1f, PhysicsLayers.DefaultRaycastLayers, false, tank.Body)) return true;
        return ColliderBinder.OwnerOf(hit.collider) == r.GameObject || Vector3.Distance(hit.point, at) < TankAmmoProjectile.BlastRadius * 0.8f;
    }

    // Inside a level only what the running step still waits for, and the supply crates standing in
    // it: a later step's enemies are left alone, as a player would. Something standing outside any
    // step (a range target) is fair game.
    private static bool InRunningStep(DamageReceiver r)
    {
        var step = r.GetComponentInParent<LevelStep>();
        if (step == null) return true;
        if (!step.IsRunning) return false;
        var target = r.GetComponent<IStepTarget>();
        if (target != null) return step.Targets.Contains(target);
        return r.GetComponent<SupplyCrate>() is { IsBroken: false };
    }
}
