namespace Breachline.Platform.Animation;

/// <summary>A state of a layer: plays a clip or a 1D blend tree (or nothing, leaving the layer empty).</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name) => this.name = name;

    public readonly string name;
    public AnimationClip? clip;
    public BlendTree1D? blendTree;
    public float speed = 1f;

    /// <summary>Seconds of one pass of the motion at the given parameters.</summary>
    internal float MotionLength(Animator animator)
    {
        if (clip != null) return clip.Length;
        return blendTree?.BlendedLength(animator.GetFloat(blendTree.parameter)) ?? 0f;
    }
}
