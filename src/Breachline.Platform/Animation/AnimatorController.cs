namespace Breachline.Platform.Animation;

/// <summary>The shared description of how a kind of model animates: parameters with defaults and layers.
/// Many animators may use one controller; each keeps its own parameter values and states.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();
    private readonly List<(string name, float value)> _parameters = new();

    public AnimatorController(string name) => this.name = name;

    public readonly string name;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public IReadOnlyList<(string name, float value)> Parameters => _parameters;

    public AnimatorController AddParameter(string parameter, float defaultValue = 0f)
    {
        _parameters.Add((parameter, defaultValue));
        return this;
    }

    public AnimatorLayer AddLayer(string layerName, float weight = 1f, string? maskPath = null)
    {
        var layer = new AnimatorLayer(layerName) { defaultWeight = weight, maskPath = maskPath };
        _layers.Add(layer);
        return layer;
    }
}
