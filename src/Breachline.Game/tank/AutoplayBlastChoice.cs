using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Game.world;
using Breachline.Platform.Hosting;

namespace Breachline.Game.tank;

/// <summary>
/// The bot's second thought before a shot: a barrel, fuel tank, pack or vehicle in the running step
/// whose blast takes down more live targets than a shell at the chosen target would, is the better
/// aim. Only explosives a shell would set off (health within one shell) count.
/// </summary>
internal sealed class AutoplayBlastChoice(Engine engine)
{
    private const int FallbackShellDamage = 40;

    public DamageReceiver? Better(PlayerTankController tank, DamageReceiver? direct, AutoplayTargetPicker picker)
    {
        if (direct == null) return null;
        var shellDamage = ShellDamage();
        var best = direct;
        var bestCount = TakenDown(AutoplayTargetPicker.AimPoint(direct), TankAmmoProjectile.BlastRadius, shellDamage);
        foreach (var r in DamageReceiver.All(engine))
        {
            if (r.Health <= 0 || r.Health > shellDamage || !r.IsActiveAndEnabled || r.GameObject.IsDestroyed) continue;
            var trigger = BlastOf(r);
            if (trigger == null || trigger.radius <= 0f || !InRunningStep(r)) continue;
            var count = TakenDown(trigger.Center, trigger.radius, trigger.damage);
            if (count <= bestCount || !picker.Reachable(tank, r)) continue;
            best = r;
            bestCount = count;
        }
        return best;
    }

    private static ExplosionTrigger? BlastOf(DamageReceiver r)
    {
        if (r.GetComponent<VehicleBlaster>() is { IsBurning: false } vehicle) return vehicle.explosionTrigger;
        if (r.GetComponent<HealthExplosive>() is { HasExploded: false, Enabled: true } explosive)
            return explosive.GetComponentInChildren<ExplosionTrigger>();
        return null;
    }

    // Live targets of the running step within reach whose health the blast's damage ends.
    private int TakenDown(Vector3 center, float radius, int damage)
    {
        var n = 0;
        foreach (var r in DamageReceiver.All(engine))
        {
            if (r.Health <= 0 || r.Health > damage || !r.IsActiveAndEnabled) continue;
            var target = r.GetComponent<IStepTarget>();
            if (target == null || r.GetComponentInParent<LevelStep>() is not { IsRunning: true } step || !step.Targets.Contains(target)) continue;
            if (Vector3.Distance(AutoplayTargetPicker.AimPoint(r), center) <= radius) n++;
        }
        return n;
    }

    private static bool InRunningStep(DamageReceiver r) => r.GetComponentInParent<LevelStep>() is not { IsRunning: false };

    private static int ShellDamage()
    {
        var upgrades = UpgradeSystem.Instance;
        var list = upgrades?.damageUpgradeList;
        return list == null ? FallbackShellDamage : TankAmmoProjectile.DamageAt(upgrades!.dataManager, list);
    }
}
