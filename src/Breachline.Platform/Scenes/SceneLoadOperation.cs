using Breachline.Platform.Timing;

namespace Breachline.Platform.Scenes;

/// <summary>Progress of a scene load or unload; yield it from a routine to wait for it.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    public string SceneName { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    public string? Error { get; internal set; }
    public bool Succeeded => IsDone && Error == null;

    internal SceneLoadOperation(string name) => SceneName = name;

    internal void Complete(string? error = null)
    {
        Error = error;
        Progress = 1f;
        IsDone = true;
    }
}
