namespace Breachline.Platform.Hosting;

/// <summary>
/// An engine service that takes part in the frame (physics, tweens, animation, camera rig, drawing).
/// Each hook runs at its place in the frame order written down in <see cref="Engine.Step"/>;
/// modules run in ascending <see cref="Order"/>, then in the order they were added.
/// </summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;
    public virtual int Order => 0;

    protected internal virtual void OnAttach() { }
    protected internal virtual void OnInput() { }
    /// <summary>One physics step of <paramref name="dt"/> seconds, after the components' own physics-step calls.</summary>
    protected internal virtual void OnPhysicsStep(float dt) { }
    /// <summary>After all of this frame's physics steps (interpolation for drawing).</summary>
    protected internal virtual void OnAfterPhysics() { }
    /// <summary>Tweens, animators, particles: after routines, before after-frame callbacks.</summary>
    protected internal virtual void OnAnimate() { }
    protected internal virtual void OnCameraRig() { }
    protected internal virtual void OnDraw() { }
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnShutdown() { }
}
