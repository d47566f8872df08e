using System.Numerics;
using Breachline.Game.sound;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Scenes;

namespace Breachline.Game.tank;

/// <summary>What one shot launches and how hard its blast pushes.</summary>
public sealed class TankAmmoConfig
{
    /// <summary>The shell; its root carries a <see cref="TankAmmoProjectile"/>, a body and a collider.</summary>
    public ObjectTemplate? projectile;
    [Min(0)] public int velocity = 250;
    [Min(0)] public int recoilForce = 50000;
    /// <summary>The blast effect placed where a shell explodes; it removes itself.</summary>
    public ObjectTemplate? explosionTemplate;
    [Min(0)] public float explosionForce = 20000f;
    [Min(0)] public float explosionRadius = 5f;
    [Min(0)] public int lifeTimeOfTheProjectile = 5;
    /// <summary>Muzzle smoke; optional.</summary>
    public ObjectTemplate? fireSmoke;
    /// <summary>The shot's boom; optional.</summary>
    public SynthClip? fireSoundClip;

    /// <summary>Puts a shell at the pose (a parked one when the rack has it), hands it this configuration
    /// and returns its body. <paramref name="shooter"/> is the tank that fired: its blast never damages that tank.</summary>
    public Rigidbody? SpawnProjectile(Engine engine, Vector3 position, Quaternion rotation, PlayerTankController? shooter = null)
    {
        if (projectile == null) return null;
        var shell = ShellRack.Of(engine).Take(projectile);
        GameObject go;
        if (shell != null)
        {
            shell.Unpark(position, rotation);
            go = shell.GameObject;
        }
        else
        {
            go = projectile.Instantiate(engine, position, rotation, null);
            shell = go.GetComponent<TankAmmoProjectile>();
            if (shell != null) shell.template = projectile;
        }
        shell?.Initialize(this, shooter);
        return go.GetComponent<Rigidbody>();
    }
}
