using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The line that tells the player a save did not reach the disk: shown for a few seconds each
/// time a save fails, then faded out. It counts real time, so a pause or bullet time does not
/// hold it on screen. The words are the template's; this only shows and hides its canvas group.
/// </summary>
public sealed class SaveFailureNotice : Component
{
    public DataManager? dataManager;
    /// <summary>Real seconds the line stays up after a failed save, its fade included.</summary>
    public float showSeconds = 4f;
    public float fadeSeconds = 0.4f;

    private CanvasGroup? _group;
    // Starts at none, not at the count on creation: a save that failed while the game set itself
    // up (the rebuilt record after a damaged one) is shown as well.
    private int _failuresShown;
    private float _remaining;

    /// <summary>True while the line is on screen.</summary>
    public bool IsShown => _remaining > 0f;

    protected override void OnCreate()
    {
        _group = GetComponent<CanvasGroup>();
        if (_group != null)
        {
            _group.alpha = 0f;
            _group.interactable = false;
            _group.blocksPointer = false;
        }
    }

    protected override void OnFrame()
    {
        var failures = dataManager?.FailedSaveCount ?? 0;
        if (failures != _failuresShown)
        {
            _failuresShown = failures;
            _remaining = showSeconds;
        }
        if (_remaining <= 0f) return;
        _remaining = Math.Max(0f, _remaining - Time.unscaledDeltaTime);
        if (_group != null) _group.alpha = fadeSeconds > 0f ? Math.Min(1f, _remaining / fadeSeconds) : (_remaining > 0f ? 1f : 0f);
    }
}
