using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// Keeps a target's floating marker hidden, with the rest of its step's scenery, until the step
/// begins: the bodies of a later stop's enemies are not drawn yet, and a marker over nothing would
/// send the player looking for a fight that is not there. A marker outside any step always shows.
/// </summary>
public sealed class StepBoundMarker : Component
{
    /// <summary>The marker's canvas; left empty, the one on this object.</summary>
    public Canvas? canvas;

    private LevelStep? _step;
    private Action? _onBegin;

    // On creation, not on the first frame, so that the frame the level appears in never draws it.
    protected override void OnCreate()
    {
        canvas ??= GetComponent<Canvas>();
        _step = GetComponentInParent<LevelStep>(true);
        if (_step == null || canvas == null) return;
        if (_step.IsRunning || _step.IsEnded) return;
        canvas.Enabled = false;
        _onBegin = StepBegan;
        _step.OnBegin += _onBegin;
    }

    private void StepBegan()
    {
        if (canvas != null && !canvas.IsDestroyed) canvas.Enabled = true;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_step != null && _onBegin != null) _step.OnBegin -= _onBegin;
        _onBegin = null;
    }

    protected override void OnDestroyed() => Unsubscribe();
}
