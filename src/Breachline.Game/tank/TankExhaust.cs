using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;

namespace Breachline.Game.tank;

/// <summary>
/// The exhaust smoke, on a particle system below the tank: it smokes while the engine runs, thicker
/// and faster under gas, with an extra puff from <see cref="burstParticle"/> in the first moments of
/// gas. Nothing comes out with the engine off or at top speeds, where the smoke would only trail.
/// </summary>
public sealed class TankExhaust : Component
{
    /// <summary>Above this speed (km/h) the exhaust shows nothing.</summary>
    public const float MaxSmokingSpeed = 150f;
    private const float GasThreshold = 0.1f;

    /// <summary>The puff played when gas is applied; a non-looping system, so one play is one puff.</summary>
    public ParticleSystem? burstParticle;
    /// <summary>Particles per second without and with gas.</summary>
    [Min(0)] public float minEmission = 15f;
    [Min(0)] public float maxEmission = 50f;
    [Min(0)] public float minSize = 0.3f;
    [Min(0)] public float maxSize = 1f;
    [Min(0)] public float minSpeed = 1.5f;
    [Min(0)] public float maxSpeed = 10f;
    /// <summary>Seconds of gas during which the puff is started.</summary>
    [Min(0)] public float burstSeconds = 0.25f;

    private PlayerTankController? _playerTankController;
    private ParticleSystem? _particle;
    private float _burstTimer;

    protected override void OnFirstFrame()
    {
        _playerTankController = GetComponentInParent<PlayerTankController>();
        _particle = GetComponent<ParticleSystem>();
    }

    protected override void OnFrame()
    {
        var tank = _playerTankController;
        var particle = _particle;
        if (particle == null) return;
        if (tank == null || tank.IsDestroyed || !tank.engineRunning || tank.Speed >= MaxSmokingSpeed)
        {
            particle.emissionEnabled = false;
            return;
        }
        var gas = tank.GasInput > GasThreshold;
        if (gas)
        {
            // Our particle systems restart their cycle on every Play, so a puff still running is left
            // to finish instead of being restarted each frame.
            if (_burstTimer < burstSeconds && burstParticle != null && !burstParticle.IsEmitting) burstParticle.Play();
            _burstTimer += Time.deltaTime;
        }
        else
        {
            burstParticle?.Stop();
            _burstTimer = 0f;
        }
        particle.emissionEnabled = true;
        particle.rateOverTime = gas ? maxEmission : minEmission;
        particle.startSpeed = gas ? maxSpeed : minSpeed;
        particle.startSize = gas ? maxSize : minSize;
    }

    /// <summary>Seconds of gas so far; 0 without gas.</summary>
    public float BurstTimer => _burstTimer;
}
