using System.Globalization;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A countdown of whole seconds: the label counts down and a ring empties over the same time, then
/// its end listeners run. It counts game time, so a paused game holds the clock (and bullet time
/// slows it with everything else). The label shows the seconds left rounded up, so 0 appears only
/// when time is up.
/// </summary>
public sealed class CircleTimer : Component
{
    public Text? timerLabel;
    public Image? circleImage;
    public readonly UiEvent onTimerEnd = new();

    // One counter, made with the timer and aimed anew by each start, so a countdown in play builds nothing.
    private ValueTween<float, FloatMath>? _countdown;
    private string[] _labels = [];
    private int _shown = -1;
    private float _duration;
    private readonly Action<float> _write;
    private readonly Action _end;
    // The action of the countdown under way, kept apart from the event's own listeners: a start
    // replaces it instead of growing the event's list in play, so a restarted countdown ends once.
    private Action? _onEnd;

    public CircleTimer()
    {
        _write = Count;
        _end = End;
        _countdown = Engine.GetModule<TweenEngine>() is { } tweens ? NewCountdown(tweens).Paused() : null;
    }

    /// <summary>The whole seconds the label shows.</summary>
    public int SecondsLeft => _shown;
    public bool IsRunning => _countdown is { IsPlaying: true };

    /// <summary>Starts a countdown of <paramref name="duration"/> seconds that calls <paramref name="onTimerEndAction"/>
    /// (in place of the action of an earlier start), then the end listeners, at its end.</summary>
    public void Init(int duration, Action onTimerEndAction)
    {
        duration = Math.Max(0, duration);
        Prepare(duration);
        _shown = -1;
        _duration = duration;
        Write(duration);
        if (circleImage != null) circleImage.fillAmount = 1f;
        _onEnd = onTimerEndAction;
        // A countdown under way is aimed anew; the ring's fill follows the seconds left.
        _countdown = _countdown is { IsActive: true } kept ? kept.Replay(0f, duration) : NewCountdown(Engine.Tweens());
        _countdown.From(duration).SetEase(Ease.Linear).SetLink(this).OnComplete(_end);
    }

    /// <summary>Makes every label a countdown of up to <paramref name="duration"/> seconds shows. Call it while
    /// the level loads: a start in play then builds nothing, and the count itself never does.</summary>
    public void Prepare(int duration)
    {
        duration = Math.Max(0, duration);
        if (_labels.Length >= duration + 1) return;
        _labels = new string[duration + 1];
        for (var i = 0; i <= duration; i++) _labels[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Drops the end action and listeners and stops the countdown where it stands, without its end.</summary>
    public void Stop()
    {
        _onEnd = null;
        onTimerEnd.RemoveAllListeners();
        _countdown?.Pause();
    }

    protected override void OnDestroyed() => Stop();

    private ValueTween<float, FloatMath> NewCountdown(TweenEngine tweens) =>
        tweens.Number(0f, 0f, 0f, _write).SetLink(this).SetAutoKill(false);

    private void End()
    {
        try { _onEnd?.Invoke(); }
        finally { onTimerEnd.Invoke(); }
    }

    private void Count(float secondsLeft)
    {
        Write(secondsLeft);
        if (circleImage != null) circleImage.fillAmount = _duration > 0f ? secondsLeft / _duration : 0f;
    }

    private void Write(float secondsLeft) => Write((int)MathF.Ceiling(secondsLeft - 1e-4f));

    private void Write(int seconds)
    {
        seconds = Math.Clamp(seconds, 0, _labels.Length - 1);
        if (seconds == _shown) return;
        _shown = seconds;
        if (timerLabel != null) timerLabel.text = _labels[seconds];
    }
}
