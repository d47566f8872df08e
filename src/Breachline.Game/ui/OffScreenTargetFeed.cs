using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// Hands the off-screen indicator the live targets of the running step, every frame before the
/// indicator places its arrows, so a target that dies or a step that ends takes its arrow along.
/// </summary>
public sealed class OffScreenTargetFeed : Component
{
    public OffScreenTargetIndicator? indicator;

    protected override void OnFrame()
    {
        if (indicator == null) return;
        indicator.ClearTargets();
        var step = ChapterManager.Instance?.CurrentLevel?.stepController?.CurrentStep;
        if (step == null || !step.IsRunning) return;
        var targets = step.Targets;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i].Transform;
            if (t != null && !t.GameObject.IsDestroyed) indicator.Track(t);
        }
    }
}
