using System.Collections;
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A bar that fills toward a target count: each change of the count fills it after a short
/// real-time delay, at a speed of <see cref="fillDurationPerUnit"/> per tenth of the bar. Full, it
/// flashes its handle, shows its caption and plays its shine, once; from then on it no longer
/// follows the count (other listeners of the count keep theirs). A count that falls empties the bar
/// at the same speed.
/// </summary>
public sealed class DamageTargetView : Component
{
    [Min(0)] public float fillDurationPerUnit = 0.1f;
    [Min(0)] public float fillDelay = 0.5f;
    public SharedConstant<int>? target;
    public SharedVariable<int>? totalDamageCount;
    public Image? handleImage;
    public Scrollbar? scrollbar;
    public ShineEffect? scrollbarShiny;
    public Transform? completedText;

    private Action<int>? _changed;
    private Action? _startFill;
    private Func<bool>? _full;
    private ValueTween<float, FloatMath>? _fill;
    private float _pendingSize, _pendingDuration;
    private bool _completed;

    public bool IsCompleted => _completed;
    public float Fill => scrollbar?.size ?? 0f;

    protected override void OnFirstFrame()
    {
        if (completedText != null)
        {
            completedText.GameObject.SetActive(false);
            completedText.LocalScale = new Vector3(1.5f);
        }
        // A bar just woken starts empty and fills to the count it finds.
        if (scrollbar != null) scrollbar.size = 0f;
        _startFill = StartFill;
        _full = () => Fill >= 1f;
        _changed = OnTotalDamageChanged;
        totalDamageCount?.Changed.Register(_changed);
        OnTotalDamageChanged(totalDamageCount?.Value ?? 0);
    }

    protected override void OnDestroyed() => StopListening();

    public void OnTotalDamageChanged(int value)
    {
        if (_completed) return;
        var goal = target?.Value ?? 0;
        // A goal of nothing is met at once rather than divided by.
        var targetSize = goal > 0 ? (float)value / goal : 1f;
        var distance = MathF.Abs(Math.Clamp(targetSize, 0f, 1f) - Fill);
        _pendingSize = targetSize;
        _pendingDuration = fillDurationPerUnit * (distance / 0.1f);
        Engine.Scheduler.Post(fillDelay, _startFill!, true, this);
        if (targetSize < 1f) return;
        _completed = true;
        StopListening();
        StartRoutine(Completion());
    }

    // Delays that overlap all fill toward the newest count: the bar never heads back to an old one.
    private void StartFill()
    {
        var bar = scrollbar;
        if (bar == null) return;
        var end = Math.Clamp(_pendingSize, 0f, 1f);
        // One fill tween, aimed again at each count: a kill would make every step of the bar a new one.
        _fill = _fill is { IsActive: true } kept ? kept.Replay(end, _pendingDuration) : NewFill(bar, end, _pendingDuration);
        _fill.SetEase(Ease.Flash).SetLink(this);
    }

    private static ValueTween<float, FloatMath> NewFill(Scrollbar bar, float end, float duration) =>
        Tween.To(() => bar.size, v => bar.size = v, end, duration).SetAutoKill(false);

    private void StopListening()
    {
        if (_changed != null) totalDamageCount?.Changed.Unregister(_changed);
    }

    private IEnumerator Completion()
    {
        yield return new WaitUntil(_full!);
        yield return RoutineHelper.WaitSeconds(0.1f);
        if (handleImage != null)
        {
            var handle = handleImage;
            var colour = handle.color;
            Tween.To(() => handle.color, c => handle.color = c, Vector4.One, 0.1f).SetEase(Ease.Flash).SetLink(this)
                .OnComplete(() => Tween.To(() => handle.color, c => handle.color = c, colour, 0.1f).SetEase(Ease.Flash).SetLink(this));
        }
        yield return RoutineHelper.WaitSeconds(0.2f);
        if (completedText != null)
        {
            completedText.GameObject.SetActive(true);
            completedText.TweenScale(Vector3.One, 0.4f).SetLink(this);
        }
        yield return RoutineHelper.WaitSeconds(0.4f);
        if (scrollbarShiny != null)
        {
            scrollbarShiny.GameObject.SetActive(true);
            scrollbarShiny.Play();
        }
    }
}
