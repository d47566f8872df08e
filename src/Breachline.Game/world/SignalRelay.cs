using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.world;

/// <summary>
/// Wires a signal to configured calls without code: whichever of its sources fires (a shared event,
/// a shared variable's change, a collision or trigger listener's event), it calls its bindings,
/// raises its own shared event, plays its sound and adds to its run counter, in that order. Gates
/// hold it back while a flag is false or a value is at or below 0 (a dead owner's head).
/// </summary>
public sealed class SignalRelay : Component
{
    public SharedEvent? sharedEvent;
    public SharedVariable<bool>? boolVariable;
    public SharedVariable<int>? intVariable;
    public SharedVariable<float>? floatVariable;
    public SharedEvent<ColliderHit>? collisionEvent;
    public SharedEvent<TriggerHit>? triggerEvent;

    /// <summary>Relays only while this flag is true (the explosion sound only while a level plays).</summary>
    public SharedVariable<bool>? onlyWhile;
    /// <summary>Relays only while this value is above 0 (a head only while its owner lives).</summary>
    public SharedVariable<int>? onlyWhilePositive;

    public EventBindings onRelay = new();
    public SharedEvent? raiseEvent;
    public string soundKey = "";
    /// <summary>A run counter to add 1 to on every relay; empty for none.</summary>
    public string countAs = "";

    private Action? _relay;
    private Action<bool>? _onBool;
    private Action<int>? _onInt;
    private Action<float>? _onFloat;
    private Action<ColliderHit>? _onCollision;
    private Action<TriggerHit>? _onTrigger;

    /// <summary>How many times this relay has passed its signal on.</summary>
    public int RelayCount { get; private set; }

    protected override void OnCreate()
    {
        _relay = Relay;
        _onBool = _ => Relay();
        _onInt = _ => Relay();
        _onFloat = _ => Relay();
        _onCollision = _ => Relay();
        _onTrigger = _ => Relay();
    }

    // A relay's sound (a blast, a wall giving way) is readied before play, enough for a chain of them.
    protected override void OnFirstFrame()
    {
        if (soundKey.Length > 0) SoundManager.Prepare(soundKey, PoolWarmup.BlastsPerKind);
    }

    protected override void OnEnable()
    {
        sharedEvent?.Register(_relay!);
        boolVariable?.Changed.Register(_onBool!);
        intVariable?.Changed.Register(_onInt!);
        floatVariable?.Changed.Register(_onFloat!);
        collisionEvent?.Register(_onCollision!);
        triggerEvent?.Register(_onTrigger!);
    }

    protected override void OnDisable()
    {
        sharedEvent?.Unregister(_relay!);
        boolVariable?.Changed.Unregister(_onBool!);
        intVariable?.Changed.Unregister(_onInt!);
        floatVariable?.Changed.Unregister(_onFloat!);
        collisionEvent?.Unregister(_onCollision!);
        triggerEvent?.Unregister(_onTrigger!);
    }

    /// <summary>Passes the signal on now, unless a gate holds it; callable from other bindings too.</summary>
    public void Relay()
    {
        if (IsDestroyed) return;
        if (onlyWhile != null && !onlyWhile.Value) return;
        if (onlyWhilePositive != null && onlyWhilePositive.Value <= 0) return;
        RelayCount++;
        onRelay.Invoke();
        raiseEvent?.Raise();
        if (soundKey.Length > 0) SoundManager.PlaySoundEffect(soundKey);
        if (countAs.Length > 0) Engine.GetService<RunCounters>()?.Add(countAs, 1);
    }
}
