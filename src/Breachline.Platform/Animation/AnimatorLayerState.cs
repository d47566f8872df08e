/*
 * Keeps the changing playback state of one layer, seeded from the layer definition. StartFade
 * begins a switch; Animator then advances the phases and fadeElapsed, and clears previous to end
 * the fade.
 */
using Breachline.Platform.Objects;

namespace Breachline.Platform.Animation;

/// <summary>What one layer of one animator is doing: its weight, state, phase and cross-fade.</summary>
internal sealed class AnimatorLayerState
{
    public AnimatorLayerState(AnimatorLayer layer, Transform? mask)
    {
        this.layer = layer;
        this.mask = mask;
        weight = layer.defaultWeight;
        current = layer.defaultState;
    }

    public readonly AnimatorLayer layer;
    public readonly Transform? mask;
    public float weight;
    public AnimatorState? current;
    /// <summary>Normalised phase: 1 per pass of the motion.</summary>
    public float phase;
    public AnimatorState? previous;
    public float previousPhase;
    public float fadeDuration;
    public float fadeElapsed;

    public bool IsFading => previous != null;

    public void StartFade(AnimatorState to, float duration)
    {
        // The negated test also catches NaN, so fadeDuration is finite and positive whenever
        // previous is set.
        if (!(duration > 0f) || !float.IsFinite(duration) || current == null)
        {
            previous = null;
        }
        else
        {
            // Must run before current and phase are overwritten; a fade begun during another drops
            // the older outgoing state.
            previous = current;
            previousPhase = phase;
            fadeDuration = duration;
            fadeElapsed = 0f;
        }
        current = to;
        phase = 0f;
    }
}
