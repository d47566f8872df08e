using System.Collections;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The full-screen cover shown while a chapter scene loads or a level restarts, with a caption and
/// a percentage. A hide waits its delay in game time and cannot be cancelled; a show while a hide
/// waits does nothing, so the cover still goes at the end of the wait.
/// </summary>
public sealed class LoadingPanel : Component
{
    public const string LoadingCaption = "Loading";
    public const string UnpackingCaption = "Unpacking assets";
    private const float UnpackingLimit = 15f;
    private const float ProgressPollSeconds = 0.1f;

    private static readonly string[] Percentages = MakePercentages();
    private static readonly WaitForSeconds ProgressPoll = new(ProgressPollSeconds);

    public Text? infoText;
    public Text? infoValue;

    private Routine? _progress;

    public PanelView? View { get; private set; }
    /// <summary>While true, hiding first waits (up to 15 s of real time) with an unpacking caption.</summary>
    public bool Locked { get; set; }
    /// <summary>True while the cover is on screen at all: shown, waiting to hide, or still fading out.</summary>
    public bool IsCovering => View != null && (View.Visible || View.CanvasGroup is { alpha: > 0f });

    protected override void OnCreate()
    {
        View = GetComponent<PanelView>();
        SetTexts("", "");
    }

    public void Show()
    {
        if (View == null || View.Visible) return;
        View.Show(0f);
        SetTexts(LoadingCaption, "");
    }

    public void Hide(float delay)
    {
        if (View == null || !View.Visible) return;
        StartRoutine(HideRoutine(delay));
    }

    /// <summary>Shows the progress of <paramref name="levelTask"/> (a scene load) until it reaches 1.
    /// A newer operation replaces the one shown.</summary>
    public void SetLoadingInfo(IAsyncOperation levelTask)
    {
        if (levelTask == null) return;
        if (_progress != null) StopRoutine(_progress);
        _progress = StartRoutine(ProgressRoutine(levelTask));
    }

    /// <summary>"{0}%" of a progress in [0, 1], truncated toward zero: 0.999 shows 99.</summary>
    public static string FormatPercent(float progress)
    {
        if (!(progress > 0f)) return Percentages[0];
        var whole = progress >= 1f ? 100 : (int)(progress * 100f);
        return Percentages[Math.Clamp(whole, 0, 100)];
    }

    private IEnumerator ProgressRoutine(IAsyncOperation task)
    {
        if (infoText != null) infoText.text = LoadingCaption;
        while (true)
        {
            if (infoValue != null) infoValue.text = FormatPercent(task.Progress);
            if (task.Progress >= 1f) break;
            yield return ProgressPoll;
        }
        _progress = null;
    }

    private IEnumerator HideRoutine(float delay)
    {
        if (Locked)
        {
            if (infoText != null) infoText.text = UnpackingCaption;
            var start = Time.unscaledTime;
            while (true)
            {
                yield return null;
                var elapsed = (float)(Time.unscaledTime - start);
                if (infoValue != null) infoValue.text = FormatPercent(elapsed / UnpackingLimit);
                if (elapsed >= UnpackingLimit)
                {
                    Locked = false;
                    break;
                }
                if (!Locked) break;
            }
            if (infoValue != null) infoValue.text = Percentages[100];
        }
        if (delay > 0f) yield return new WaitForSeconds(delay);
        View?.Hide(0f);
    }

    private void SetTexts(string caption, string value)
    {
        if (infoText != null) infoText.text = caption;
        if (infoValue != null) infoValue.text = value;
    }

    private static string[] MakePercentages()
    {
        var a = new string[101];
        for (var i = 0; i <= 100; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return a;
    }
}
