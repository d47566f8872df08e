namespace Breachline.Platform.Animation;

/// <summary>
/// A layer of an animator controller: a small state machine whose pose lies over the layers below
/// it by the layer's weight, only on the part at <see cref="maskPath"/> and its children when set
/// (an upper-body layer leaves the legs to locomotion).
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorLayer(string name) => this.name = name;

    public readonly string name;
    public float defaultWeight = 1f;
    public string? maskPath;
    public AnimatorState? defaultState;

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState(stateName) { clip = clip };
        _states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState AddBlendState(string stateName, BlendTree1D tree)
    {
        var s = AddState(stateName);
        s.blendTree = tree;
        return s;
    }

    /// <summary>A transition from <paramref name="from"/> (null: from any state).</summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, float duration, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { from = from, to = to, duration = duration, conditions = conditions };
        _transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in _states)
            if (s.name == stateName) return s;
        return null;
    }
}
