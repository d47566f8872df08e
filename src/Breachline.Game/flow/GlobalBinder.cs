using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// The channels that objects made at run time (levels, enemies, the tank) cannot get by
/// configuration; they read them through <see cref="Instance"/>. It must be created before the
/// game manager, which reads it on its own creation.
/// </summary>
public sealed class GlobalBinder : Component
{
    public SharedEvent<int>? levelCreateEvent;
    public SharedEvent? levelCompletedEvent;
    public SharedEvent? stepCompletedEvent;
    public SharedVariable<bool>? enemySoldierCanHit;
    public SharedEvent? explosionEvent;
    public SharedVariable<int>? lastPlayedLevelStepIndex;
    public SharedVariable<bool>? alarm;
    public SharedVariable<bool>? isPlaying;
    public SharedVariable<bool>? isPause;
    public SharedVariable<bool>? isMusicOn;
    public SharedVariable<bool>? isSoundOn;

    /// <summary>The binder of the running game.</summary>
    public static GlobalBinder? Instance => SingletonSlot.Get<GlobalBinder>();

    protected override void OnCreate() => SingletonSlot.Claim(this);
}
