namespace Breachline.Platform.Animation;

/// <summary>
/// Blends clips by one parameter (idle ↔ walk ↔ run by speed): the two children whose thresholds
/// bracket the value share the weight linearly; beyond the ends the end child plays alone. All
/// children run on one normalised phase, so a walk and a run of different lengths stay in step.
/// </summary>
public sealed class BlendTree1D
{
    private readonly List<(float threshold, AnimationClip clip)> _children = new();

    public BlendTree1D(string parameter) => this.parameter = parameter;

    public readonly string parameter;
    public int Count => _children.Count;
    public AnimationClip ClipAt(int i) => _children[i].clip;

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        if (!float.IsFinite(threshold)) throw new ArgumentException($"Blend threshold for '{clip.name}' must be finite, got {threshold}.", nameof(threshold));
        var i = 0;
        while (i < _children.Count && _children[i].threshold <= threshold) i++;
        _children.Insert(i, (threshold, clip));
        return this;
    }

    /// <summary>The weight of child <paramref name="i"/> at parameter value <paramref name="value"/>.</summary>
    public float WeightOf(int i, float value)
    {
        var n = _children.Count;
        if (n == 0) return 0f;
        if (n == 1) return 1f;
        // NaN speeds count as the lowest threshold rather than poisoning the pose.
        if (!float.IsFinite(value) || value <= _children[0].threshold) return i == 0 ? 1f : 0f;
        if (value >= _children[n - 1].threshold) return i == n - 1 ? 1f : 0f;
        var hi = 1;
        while (_children[hi].threshold < value) hi++;
        var lo = hi - 1;
        var span = _children[hi].threshold - _children[lo].threshold;
        var f = span > 0f ? (value - _children[lo].threshold) / span : 1f;
        return i == lo ? 1f - f : i == hi ? f : 0f;
    }

    internal float BlendedLength(float value)
    {
        var len = 0f;
        for (var i = 0; i < _children.Count; i++) len += WeightOf(i, value) * _children[i].clip.Length;
        return len;
    }
}
