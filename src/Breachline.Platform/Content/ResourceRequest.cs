using Breachline.Platform.Timing;

namespace Breachline.Platform.Content;

/// <summary>A pending <see cref="ResourceLoader.LoadAsync{T}"/>; yield it from a routine, then read <see cref="asset"/>.</summary>
public sealed class ResourceRequest<T> : IAsyncOperation where T : Asset
{
    internal ResourceLoader? loader;

    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }
    /// <summary>The loaded asset once done; null when the path named nothing of this type.</summary>
    public T? asset { get; private set; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public string? Error { get; private set; }

    internal void Finish(T? value, string? error)
    {
        asset = value;
        Error = error;
        IsDone = true;
    }
}
