using Breachline.Game.flow;
using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>
/// Paces enemy fire: after a hit clears the shared can-hit flag, a real-time delay sets it again, so
/// however many enemies shoot, the tank is hit at a steady rate. Raising the alarm starts the same
/// delay, so hits become possible no later than one interval into a fight.
/// </summary>
public sealed class EnemyHitManager : Component
{
    /// <summary>The shared enemy-can-hit flag; left empty, the global binder's is used.</summary>
    public SharedVariable<bool>? canHit;
    /// <summary>The shared alarm flag; left empty, the global binder's is used.</summary>
    public SharedVariable<bool>? alarm;
    /// <summary>Seconds of real time before hits are allowed again; left empty, <see cref="defaultHitInterval"/>.</summary>
    public SharedVariable<float>? hitInterval;
    public float defaultHitInterval = 2f;

    private SharedVariable<bool>? _canHit;
    private SharedVariable<bool>? _alarm;
    private Action<bool>? _onCanHit;
    private Action<bool>? _onAlarm;

    // Due times in real seconds of the pending resets, kept here rather than as scheduler calls so a
    // long fight allocates nothing per hit.
    private readonly List<double> _pending = new(8);

    public int PendingCount => _pending.Count;


    protected override void OnFirstFrame()
    {
        var binder = GlobalBinder.Instance;
        _canHit = canHit ?? binder?.enemySoldierCanHit;
        _alarm = alarm ?? binder?.alarm;
        _onCanHit = CanHitChanged;
        _onAlarm = AlarmChanged;
        _canHit?.Changed.Register(_onCanHit);
        _alarm?.Changed.Register(_onAlarm);
    }

    private void CanHitChanged(bool value)
    {
        if (!value) ScheduleReset();
    }

    private void AlarmChanged(bool value)
    {
        if (value) ScheduleReset();
    }

    // Several calls may be pending at once (a hit soon after the alarm); each sets the flag when due.
    private void ScheduleReset()
    {
        if (_canHit == null) return;
        var seconds = hitInterval?.Value ?? defaultHitInterval;
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        _pending.Add(Time.unscaledTime + seconds);
    }

    protected override void OnFrame()
    {
        if (_pending.Count == 0 || _canHit == null) return;
        var now = Time.unscaledTime;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i] > now) continue;
            _pending.RemoveAt(i);
            _canHit.Value = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (_onCanHit != null) _canHit?.Changed.Unregister(_onCanHit);
        if (_onAlarm != null) _alarm?.Changed.Unregister(_onAlarm);
    }
}
