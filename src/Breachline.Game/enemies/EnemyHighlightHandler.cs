using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Rendering;

namespace Breachline.Game.enemies;

/// <summary>
/// Outlines its enemy while the aim rests on it and hides the outline otherwise, and shows the
/// enemy's compass marker while its step runs. It sits on the object of the enemy's "Highlight"
/// collider, which is what the aim ray reports; death turns outlines and marker off for good.
/// </summary>
public sealed class EnemyHighlightHandler : Component
{
    public List<OutlineHighlighter> outlines = new();
    /// <summary>Every outline under this object is added to <see cref="outlines"/> on the first
    /// frame: figures built at run time have no parts for data to name.</summary>
    public Transform? outlinesUnder;
    public GameObject? targetIndicator;
    public EnemyAI? enemyAI;
    public SharedEvent<GameObject>? onEnemyHighlightStart;
    public SharedEvent? onHighlightEnd;

    private readonly List<float> _defaultOutlineWidth = new();
    private readonly List<Collider> _colliders = new(1);
    private Action? _stepStarted, _stepEnded, _highlightEnd;
    private Action<EnemyAI.State>? _stateChanged;
    private Action<GameObject>? _highlightStart;
    private bool _aiSubscribed, _highlightSubscribed;

    /// <summary>Each outline's configured width, in the order of <see cref="outlines"/>.</summary>
    public IReadOnlyList<float> DefaultOutlineWidths => _defaultOutlineWidth;

    protected override void OnFirstFrame()
    {
        if (outlinesUnder != null)
        {
            var found = new List<OutlineHighlighter>();
            outlinesUnder.GameObject.GetComponentsInChildren(found, true);
            foreach (var o in found)
                if (!outlines.Contains(o)) outlines.Add(o);
        }
        SetIndicator(false);
        _defaultOutlineWidth.Clear();
        foreach (var o in outlines)
        {
            if (o == null) { _defaultOutlineWidth.Add(0f); continue; }
            _defaultOutlineWidth.Add(o.width);
            o.width = 0f;
        }
        _stepStarted = StepStarted;
        _stepEnded = StepEnded;
        _stateChanged = StateChanged;
        _highlightStart = HighlightStart;
        _highlightEnd = HideOutlines;
        if (enemyAI == null) return;
        enemyAI.OnStepStarted += _stepStarted;
        enemyAI.OnStepEnded += _stepEnded;
        enemyAI.OnAIStateChange += _stateChanged;
        _aiSubscribed = true;
        // A figure spawned into a step already under way, or already dead, starts where its AI is.
        if (enemyAI.AIState == EnemyAI.State.Dead) TurnOff();
        else if (enemyAI.Step is { IsRunning: true }) StepStarted();
    }

    protected override void OnDestroyed() => TurnOff();

    private void StepStarted()
    {
        if (!_highlightSubscribed && _highlightStart != null)
        {
            onEnemyHighlightStart?.Register(_highlightStart);
            onHighlightEnd?.Register(_highlightEnd!);
            _highlightSubscribed = true;
        }
        SetIndicator(true);
    }

    private void StepEnded() => UnsubscribeHighlight();

    private void StateChanged(EnemyAI.State state)
    {
        if (state != EnemyAI.State.Dead) return;
        TurnOff();
        // A body that is no longer a target stops catching the aim and the shells meant for whoever
        // stands behind it.
        GameObject.GetComponents(_colliders);
        foreach (var c in _colliders) c.Enabled = false;
        _colliders.Clear();
    }

    private void HighlightStart(GameObject aimed)
    {
        if (aimed != GameObject)
        {
            HideOutlines();
            return;
        }
        for (var i = 0; i < outlines.Count; i++)
            if (outlines[i] is { } o && !o.IsDestroyed) o.width = _defaultOutlineWidth[i];
    }

    private void HideOutlines()
    {
        for (var i = 0; i < outlines.Count; i++)
            if (outlines[i] is { } o && !o.IsDestroyed) o.width = 0f;
    }

    private void TurnOff()
    {
        SetIndicator(false);
        foreach (var o in outlines)
            if (o != null && !o.IsDestroyed) o.Enabled = false;
        UnsubscribeHighlight();
        if (!_aiSubscribed || enemyAI == null) return;
        _aiSubscribed = false;
        enemyAI.OnStepStarted -= _stepStarted;
        enemyAI.OnStepEnded -= _stepEnded;
        enemyAI.OnAIStateChange -= _stateChanged;
    }

    private void UnsubscribeHighlight()
    {
        if (!_highlightSubscribed) return;
        _highlightSubscribed = false;
        onEnemyHighlightStart?.Unregister(_highlightStart!);
        onHighlightEnd?.Unregister(_highlightEnd!);
    }

    private void SetIndicator(bool on)
    {
        if (targetIndicator != null && !targetIndicator.IsDestroyed) targetIndicator.SetActive(on);
    }
}
