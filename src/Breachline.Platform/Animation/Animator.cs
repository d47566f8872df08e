using Breachline.Platform.Objects;

namespace Breachline.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's parts: float parameters steer blend
/// trees and transitions; layers lie over each other by weight and mask. Runs in the animation
/// phase; disabling it freezes the pose where it is. Unknown parameters read as 0 and are created
/// when first set, so a model without some parameter still animates.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? controller;
    public float speed = 1f;
    public bool useUnscaledTime;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    // Sized with the animator: a first trigger set in a fight (a soldier's first shot) must not build the set then.
    private readonly HashSet<string> _triggers = new(4, StringComparer.Ordinal);
    private AnimatorLayerState[] _layers = [];
    private AnimatorController? _builtFor;
    private PoseMixer? _mixer;

    public int LayerCount { get { EnsureBuilt(); return _layers.Length; } }

    public float GetFloat(string name) => _parameters.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _parameters[name] = float.IsFinite(value) ? value : 0f;
    public bool GetBool(string name) => GetFloat(name) != 0f;
    public void SetBool(string name, bool value) => _parameters[name] = value ? 1f : 0f;

    /// <summary>Sets a parameter that the first transition using it clears again.</summary>
    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        _parameters[name] = 1f;
    }

    public void ResetTrigger(string name) => _parameters[name] = 0f;

    /// <summary>-1 when there is no layer of that name.</summary>
    public int GetLayerIndex(string name)
    {
        EnsureBuilt();
        for (var i = 0; i < _layers.Length; i++)
            if (_layers[i].layer.name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int index) => ValidLayer(index) ? _layers[index].weight : 0f;

    /// <summary>Weights are clamped to [0, 1]; the base layer always counts fully. Bad indices are ignored.</summary>
    public void SetLayerWeight(int index, float weight)
    {
        if (ValidLayer(index)) _layers[index].weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
    }

    public string? GetCurrentStateName(int layer = 0) => ValidLayer(layer) ? _layers[layer].current?.name : null;
    public bool IsInTransition(int layer = 0) => ValidLayer(layer) && _layers[layer].IsFading;
    public float GetNormalizedTime(int layer = 0) => ValidLayer(layer) ? _layers[layer].phase : 0f;

    /// <summary>Jumps to a state at once. Returns false (and changes nothing) for an unknown state.</summary>
    public bool Play(string state, int layer = 0) => CrossFade(state, 0f, layer);

    public bool CrossFade(string state, float duration, int layer = 0)
    {
        if (!ValidLayer(layer)) return false;
        var s = _layers[layer].layer.FindState(state);
        if (s == null)
        {
            Engine.Log.Once($"animator-state:{Name}:{state}", Hosting.LogLevel.Warning, $"Animator on '{Name}' has no state '{state}' in layer {layer}.");
            return false;
        }
        _layers[layer].StartFade(s, duration);
        return true;
    }

    // Parts are bound on first use, not here: a model's parts are often added after its animator.
    protected internal override void OnEnable() => AnimationModule.For(Engine).Add(this);

    protected internal override void OnDisable() => AnimationModule.For(Engine).Remove(this);

    private bool ValidLayer(int index)
    {
        EnsureBuilt();
        return index >= 0 && index < _layers.Length;
    }

    private void EnsureBuilt()
    {
        if (ReferenceEquals(_builtFor, controller) && _mixer != null) return;
        _builtFor = controller;
        _mixer = new PoseMixer(Transform, Engine.Log);
        if (controller == null)
        {
            _layers = [];
            return;
        }
        foreach (var (name, value) in controller.Parameters) _parameters.TryAdd(name, value);
        var layers = controller.Layers;
        _layers = new AnimatorLayerState[layers.Count];
        for (var i = 0; i < layers.Count; i++)
        {
            var mask = _mixer.Resolve(layers[i].maskPath);
            if (layers[i].maskPath != null && mask == null)
                Engine.Log.Once($"animator-mask:{Name}:{layers[i].maskPath}", Hosting.LogLevel.Warning,
                    $"Animator layer '{layers[i].name}' on '{Name}' masks '{layers[i].maskPath}', which does not exist; the layer is left out.");
            _layers[i] = new AnimatorLayerState(layers[i], mask);
            // Binding every clip now keeps the first play of a state from allocating mid-game.
            foreach (var s in layers[i].States)
            {
                if (s.clip != null) _mixer.Bind(s.clip);
                if (s.blendTree != null)
                    for (var c = 0; c < s.blendTree.Count; c++) _mixer.Bind(s.blendTree.ClipAt(c));
            }
        }
    }

    internal void Evaluate(float dt)
    {
        EnsureBuilt();
        if (_layers.Length == 0 || _mixer == null) return;
        dt = float.IsFinite(dt) && dt > 0f ? dt * MathF.Max(0f, speed) : 0f;
        _mixer.BeginPose();
        for (var i = 0; i < _layers.Length; i++)
        {
            var L = _layers[i];
            Advance(L, dt);
            CheckTransitions(L);
            if (i > 0 && (L.weight <= 0f || (L.layer.maskPath != null && L.mask == null))) continue;
            _mixer.BeginLayer();
            var w = L.IsFading ? Math.Clamp(L.fadeElapsed / L.fadeDuration, 0f, 1f) : 1f;
            SampleState(L.current, L.phase, w);
            if (L.IsFading) SampleState(L.previous, L.previousPhase, 1f - w);
            _mixer.EndLayer(i == 0 ? 1f : L.weight, L.mask);
        }
        _mixer.Apply(true);
    }

    private void Advance(AnimatorLayerState L, float dt)
    {
        L.phase += PhaseStep(L.current, dt);
        if (!L.IsFading) return;
        L.previousPhase += PhaseStep(L.previous, dt);
        L.fadeElapsed += dt;
        if (L.fadeElapsed >= L.fadeDuration) L.previous = null;
    }

    private float PhaseStep(AnimatorState? s, float dt)
    {
        if (s == null) return 0f;
        var len = s.MotionLength(this);
        return len > 1e-4f ? dt * s.speed / len : 0f;
    }

    private void CheckTransitions(AnimatorLayerState L)
    {
        var transitions = L.layer.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.from == null ? (ReferenceEquals(t.to, L.current) && !t.canTransitionToSelf) : !ReferenceEquals(t.from, L.current)) continue;
            if (t.exitTime >= 0f && L.phase < t.exitTime) continue;
            var ok = true;
            foreach (var c in t.conditions)
                if (!c.Holds(GetFloat(c.parameter))) { ok = false; break; }
            if (!ok) continue;
            foreach (var c in t.conditions)
                if (_triggers.Contains(c.parameter)) _parameters[c.parameter] = 0f;
            L.StartFade(t.to, t.duration);
            return;
        }
    }

    private void SampleState(AnimatorState? s, float phase, float weight)
    {
        if (s == null || !(weight > 0f)) return;
        if (s.clip != null)
        {
            _mixer!.Sample(s.clip, phase * s.clip.Length, weight);
            return;
        }
        var tree = s.blendTree;
        if (tree == null) return;
        var value = GetFloat(tree.parameter);
        for (var c = 0; c < tree.Count; c++)
        {
            var clip = tree.ClipAt(c);
            _mixer!.Sample(clip, phase * clip.Length, tree.WeightOf(c, value) * weight);
        }
    }
}
