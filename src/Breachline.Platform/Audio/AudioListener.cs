using Breachline.Platform.Objects;

namespace Breachline.Platform.Audio;

/// <summary>
/// The ears of the scene; belongs on the main camera. Spatial sources are heard from its position
/// and facing. With several enabled, the most recently enabled one listens; with none, the last
/// listening pose holds (the world origin, facing +z, before any listener existed).
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? _system;

    protected internal override void OnEnable()
    {
        _system = Engine.GetModule<AudioSystem>();
        _system?.AddListener(this);
    }

    protected internal override void OnDisable() => _system?.RemoveListener(this);
}
