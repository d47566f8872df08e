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

    private Sequence? _countdownSequence;
    private string[] _labels = [];
    private int _shown = -1;
    private Action<float>? _write;
    private Action<float>? _fill;
    private Action? _end;

    /// <summary>The whole seconds the label shows.</summary>
    public int SecondsLeft => _shown;
    public bool IsRunning => _countdownSequence is { IsActive: true, IsComplete: false };

    /// <summary>Starts a countdown of <paramref name="duration"/> seconds that calls <paramref name="onTimerEndAction"/> at its end.</summary>
    public void Init(int duration, Action onTimerEndAction)
    {
        duration = Math.Max(0, duration);
        // Every label the countdown can show is made here, so the count itself allocates nothing.
        if (_labels.Length != duration + 1)
        {
            _labels = new string[duration + 1];
            for (var i = 0; i <= duration; i++) _labels[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        _shown = -1;
        Write(duration);
        if (circleImage != null) circleImage.fillAmount = 1f;
        onTimerEnd.AddListener(onTimerEndAction);
        _countdownSequence?.Kill();
        _write ??= Write;
        _fill ??= Fill;
        _end ??= onTimerEnd.Invoke;
        var tweens = Engine.Tweens();
        var seq = tweens.Sequence().SetLink(this);
        seq.Append(tweens.Number((float)duration, 0f, duration, _write).SetEase(Ease.Linear));
        seq.Join(tweens.Number(1f, 0f, duration, _fill).SetEase(Ease.Linear));
        seq.AppendCallback(_end);
        _countdownSequence = seq;
    }

    /// <summary>Drops the end listeners and stops the countdown where it stands, without its end.</summary>
    public void Stop()
    {
        onTimerEnd.RemoveAllListeners();
        _countdownSequence?.Kill();
        _countdownSequence = null;
    }

    protected override void OnDestroyed() => Stop();

    private void Write(float secondsLeft) => Write((int)MathF.Ceiling(secondsLeft - 1e-4f));

    private void Write(int seconds)
    {
        seconds = Math.Clamp(seconds, 0, _labels.Length - 1);
        if (seconds == _shown) return;
        _shown = seconds;
        if (timerLabel != null) timerLabel.text = _labels[seconds];
    }

    private void Fill(float amount)
    {
        if (circleImage != null) circleImage.fillAmount = amount;
    }
}
