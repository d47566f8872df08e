using Breachline.Platform.Hosting;

namespace Breachline.Platform.Particles;

/// <summary>
/// The enabled particle systems, simulated in the animation phase of the frame; the renderer reads
/// <see cref="Systems"/> to draw them. Added to the engine by the first system that is enabled.
/// </summary>
public sealed class ParticleRegistry : EngineModule
{
    private readonly List<ParticleSystem> _systems = new();

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    public static ParticleRegistry For(Engine engine) => engine.GetService<ParticleRegistry>() ?? engine.AddModule(new ParticleRegistry());

    internal void Add(ParticleSystem s) { if (!_systems.Contains(s)) _systems.Add(s); }
    internal void Remove(ParticleSystem s) => _systems.Remove(s);

    protected internal override void OnAnimate()
    {
        var t = Engine.Time;
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            s.Simulate(s.useUnscaledTime ? t.unscaledDeltaTime : t.deltaTime);
        }
    }
}
