using System.Collections;
using System.Globalization;
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The screen that closes every level attempt: the outcome, the reward rows counting in, their sum
/// paid into the money (once, before any button shows, then saved), and Continue, plus Replay after
/// a failure. A second show while it is shown is ignored: repeated reports neither replay the sound
/// nor retract the buttons nor pay again. Closed before it has paid (a new level or the menu
/// taking over), it pays at once what it would have paid, so every showing pays exactly once.
/// The box is sized for the rows it is about to count in, so it never shows a gap or an empty
/// list, and a level that paid nothing says so instead of showing a total of 0.
/// </summary>
public sealed class ResultPanel : Component, IResultPanel
{
    public const string CompleteTitle = "MISSION COMPLETE";
    public const string FailTitle = "MISSION FAIL";

    public ChapterManager? chapterManager;
    public ChapterConfig? chapterConfig;
    public RewardManager? rewardManager;
    public Transform? rewardsParent;
    public CanvasGroup? canvasGroup;
    public IconPicture? winIcon;
    public IconPicture? loseIcon;
    public Text? title;
    public Image? chapterIcon;
    public Vector4 completeColor = new(0.4f, 0.9f, 0.45f, 1f);
    public Vector4 failColor = new(0.95f, 0.35f, 0.3f, 1f);
    public Transform? totalTextParents;
    public Text? totalRewardText;
    public GameObject? continueButton;
    public GameObject? replayButton;
    /// <summary>Where the paid money is stored right after the payment.</summary>
    public DataManager? dataManager;
    /// <summary>The box around the screen's content; as authored it is the height for no rows.</summary>
    public RectTransform? panelBox;
    /// <summary>What each row adds to the box: its height and the gap under it.</summary>
    [Min(0)] public float rowPitch = 94f;
    /// <summary>The total as paid (caption, amount, coin), shown when the level paid something.</summary>
    public GameObject? paidLine;
    /// <summary>The one line shown in the total's place when the level paid nothing.</summary>
    public GameObject? noRewardLine;
    /// <summary>Gap between Replay and Continue when both are offered.</summary>
    [Min(0)] public float buttonSpacing = 20f;
    /// <summary>Coins flown from the rows to the total once it is paid.</summary>
    public ResultCoins? coinFlow;

    private bool _isSuccess;
    private bool _isShown;
    private Routine? _progress;
    private Sequence? _buttons;
    private TweenBase? _fade;
    private float _boxHeightWithoutRows = -1f;

    public bool IsSuccess => _isSuccess;
    public bool IsShown => _isShown;
    /// <summary>The tallest the box may stand in reference units (its icon's overhang left out); a list of
    /// rows that would make it taller shrinks the whole box to this instead of running off the screen.</summary>
    [Min(1)] public float maxBoxHeight = 900f;
    /// <summary>The amount the current showing paid; -1 until it has paid and while hidden.</summary>
    public int PaidTotal { get; private set; } = -1;

    protected override void OnCreate()
    {
        if (panelBox != null) _boxHeightWithoutRows = panelBox.sizeDelta.Y;
        Engine.AddService<IResultPanel>(this);
        if (rewardManager != null) Engine.AddService<IRewardManager>(rewardManager);
    }

    protected override void OnFirstFrame()
    {
        Hide();
        continueButton?.Transform.Parent?.GameObject.SetActive(true);
        // Painted now, under the loading cover, rather than in the frame that ends the level.
        _ = winIcon?.Texture;
        _ = loseIcon?.Texture;
    }

    public void Show(bool isSuccess)
    {
        if (_isShown) return;
        _isShown = true;
        PaidTotal = -1;
        rewardManager?.OweLevelPay();
        SoundManager.PlaySoundEffect(isSuccess ? "mission_complete" : "mission_fail");
        _isSuccess = isSuccess;
        continueButton?.SetActive(false);
        replayButton?.SetActive(false);
        totalTextParents?.GameObject.SetActive(false);
        FitRows(rewardManager?.RowsOwed ?? 0);
        PlaceButtons(isSuccess);
        if (title != null)
        {
            title.text = isSuccess ? CompleteTitle : FailTitle;
            title.color = isSuccess ? completeColor : failColor;
        }
        if (chapterIcon != null)
        {
            var icon = isSuccess ? winIcon : loseIcon;
            chapterIcon.texture = icon?.Texture;
            chapterIcon.Enabled = icon != null;
        }
        if (canvasGroup != null)
        {
            _fade?.Kill();
            _fade = canvasGroup.Fade(1f, 0.2f).SetLink(this);
            canvasGroup.blocksPointer = true;
        }
        StopRoutine(_progress);
        _progress = StartRoutine(Progress());
    }

    private IEnumerator Progress()
    {
        yield return RoutineHelper.WaitSeconds(0.5f);
        if (rewardManager != null && rewardsParent != null)
        {
            yield return rewardManager.GenerateRewardViews(rewardsParent);
            // A count that moved after the screen opened changes the rows made: the box follows them.
            FitRows(rewardManager.ActiveRewardItems.Count);
        }
        yield return RoutineHelper.WaitSeconds(0.4f);
        var total = rewardManager?.GetTotalReward() ?? 0;
        PaidTotal = total;
        dataManager?.SaveToStore();
        if (totalRewardText != null) totalRewardText.text = total.ToString(CultureInfo.InvariantCulture);
        paidLine?.SetActive(total > 0);
        noRewardLine?.SetActive(total <= 0);
        if (totalTextParents != null)
        {
            totalTextParents.GameObject.SetActive(true);
            totalTextParents.LocalScale = new Vector3(1.1f);
            totalTextParents.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack).SetLink(this);
        }
        SoundManager.PlaySoundEffect("chest_progress");
        if (total > 0 && rewardManager != null) coinFlow?.Play(rewardManager.ActiveRewardItems);
        yield return RoutineHelper.WaitSeconds(0.5f);
        var seq = Tween.Sequence().SetLink(this);
        seq.AppendCallback(PopContinue);
        seq.AppendInterval(0.2f + 1.2f);
        if (!_isSuccess) seq.AppendCallback(PopReplay);
        _buttons = seq;
        _progress = null;
    }

    private void FitRows(int rows)
    {
        if (panelBox == null || _boxHeightWithoutRows < 0f) return;
        var height = rows * rowPitch;
        var boxHeight = _boxHeightWithoutRows + height;
        panelBox.sizeDelta = panelBox.sizeDelta with { Y = boxHeight };
        var scale = boxHeight > maxBoxHeight ? maxBoxHeight / boxHeight : 1f;
        panelBox.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (rewardsParent?.GameObject.GetComponent<RectTransform>() is { } area) area.sizeDelta = area.sizeDelta with { Y = height };
    }

    /// <summary>
    /// Continue alone stands in the middle; after a failure Replay and Continue are one pair, centred
    /// together from the start, so Replay arriving later moves nothing the player may be about to press.
    /// </summary>
    private void PlaceButtons(bool isSuccess)
    {
        var next = continueButton?.GetComponent<RectTransform>();
        if (next == null) return;
        var again = replayButton?.GetComponent<RectTransform>();
        if (isSuccess || again == null)
        {
            next.anchoredPosition = next.anchoredPosition with { X = 0f };
            return;
        }
        var span = again.sizeDelta.X + buttonSpacing + next.sizeDelta.X;
        again.anchoredPosition = again.anchoredPosition with { X = (again.sizeDelta.X - span) * 0.5f };
        next.anchoredPosition = next.anchoredPosition with { X = (span - next.sizeDelta.X) * 0.5f };
    }

    private void PopContinue()
    {
        SoundManager.PlaySoundEffect("level_next");
        Pop(continueButton);
    }

    private void PopReplay() => Pop(replayButton);

    private void Pop(GameObject? button)
    {
        if (button == null || !_isShown) return;
        button.SetActive(true);
        button.Transform.LocalScale = new Vector3(1.1f);
        button.Transform.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack).SetLink(button);
    }

    public void Hide()
    {
        if (continueButton != null) continueButton.Transform.LocalScale = Vector3.One;
        // A sequence left running would make rows from the next attempt's counters.
        StopRoutine(_progress);
        _progress = null;
        _fade?.Kill();
        _fade = null;
        _buttons?.Kill();
        _buttons = null;
        coinFlow?.Stop();
        if (rewardManager != null && rewardManager.PayOwed() > 0) dataManager?.SaveToStore();
        if (canvasGroup != null)
        {
            canvasGroup.blocksPointer = false;
            canvasGroup.alpha = 0f;
        }
        _isShown = false;
        PaidTotal = -1;
        rewardManager?.DestroyActiveRewards();
        rewardManager?.ResetValues();
    }

    public void ButtonContinue()
    {
        if (!_isShown) return;
        Hide();
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
        chapterManager?.BackToMenu();
    }

    public void ButtonReplay()
    {
        if (!_isShown) return;
        Hide();
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
        chapterManager?.ReplayLevel();
    }
}
