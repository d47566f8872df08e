using Breachline.Platform.Hosting;

namespace Breachline.Platform.Scenes;

/// <summary>
/// Something that can build a scene by name (content files, or scenes written in code for tests).
/// </summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>
    /// Builds the scene's objects into <paramref name="scene"/>, yielding progress in [0, 1] between
    /// slices of work so that a big scene is spread over frames. Objects created here stay dormant
    /// until the whole scene is built.
    /// </summary>
    IEnumerable<float> Build(Engine engine, Scene scene);
}

/// <summary>Scenes written in code: name → builder.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Engine, Scene>> _builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<Engine, Scene> build)
    {
        _builders[name] = build;
        return this;
    }

    public bool HasScene(string name) => _builders.ContainsKey(name);

    public IEnumerable<float> Build(Engine engine, Scene scene)
    {
        _builders[scene.Name](engine, scene);
        yield return 1f;
    }
}
