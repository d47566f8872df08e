using System.Collections;
using System.Globalization;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A tester's picker in the main menu: any chapter and level, played at once without touching the
/// saved level list, so finishing it moves the saved position on as if the level at that position
/// had been played. It shows while the main menu shows.
/// </summary>
public sealed class LevelSelector : Component
{
    /// <summary>How long the toast that names the loaded level stays.</summary>
    public const float LoadedToastSeconds = 2.5f;

    public ChapterConfig? chapterConfig;
    public ChapterManager? chapterManager;
    public Canvas? canvas;
    public MainMenuPage? mainMenuPage;
    public LoadingPanel? loadingPanel;
    /// <summary>The money bar's object (its component is an <see cref="ICurrencyView"/>).</summary>
    public GameObject? currencyView;
    public Text? chapterName;
    public Text? levelID;
    public Button? nextChapter;
    public Button? previousChapter;
    public Button? nextLevel;
    public Button? previousLevel;
    public Button? loadLevel;

    private int _chapterIndex;
    private int _levelIndex;

    private Action? _next, _previous, _nextLevel, _previousLevel, _load, _show, _hide;

    protected override void OnFirstFrame()
    {
        Wire(nextChapter, _next = NextChapter);
        Wire(previousChapter, _previous = PreviousChapter);
        Wire(nextLevel, _nextLevel = NextLevel);
        Wire(previousLevel, _previousLevel = PreviousLevel);
        Wire(loadLevel, _load = LoadLevel);
        var view = mainMenuPage?.View;
        if (view != null)
        {
            view.onShowCompleted.AddListener(_show = Show);
            view.onHideCompleted.AddListener(_hide = Hide);
            // The tools open while the menu is already up: its show has been and gone.
            if (canvas != null) canvas.Enabled = view.Visible;
        }
        UpdatePanel();
    }

    private static void Wire(Button? button, Action action) => button?.onClick.AddListener(action);

    protected override void OnDestroyed()
    {
        Unwire(nextChapter, _next);
        Unwire(previousChapter, _previous);
        Unwire(nextLevel, _nextLevel);
        Unwire(previousLevel, _previousLevel);
        Unwire(loadLevel, _load);
        var view = mainMenuPage?.View;
        if (_show != null) view?.onShowCompleted.RemoveListener(_show);
        if (_hide != null) view?.onHideCompleted.RemoveListener(_hide);
    }

    private static void Unwire(Button? button, Action? action)
    {
        if (action != null) button?.onClick.RemoveListener(action);
    }

    private int ChapterCount => chapterConfig?.chapters.Count ?? 0;
    private int LevelCount => chapterConfig?.GetChapter(_chapterIndex)?.levels.Count ?? 0;

    public void UpdatePanel()
    {
        if (chapterName != null) chapterName.text = chapterConfig?.GetChapter(_chapterIndex)?.key ?? "";
        if (levelID != null) levelID.text = (_levelIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void NextChapter()
    {
        _chapterIndex = Wrap(_chapterIndex + 1, ChapterCount);
        _levelIndex = 0;
        UpdatePanel();
    }

    public void PreviousChapter()
    {
        _chapterIndex = Wrap(_chapterIndex - 1, ChapterCount);
        _levelIndex = 0;
        UpdatePanel();
    }

    public void NextLevel()
    {
        _levelIndex = Wrap(_levelIndex + 1, LevelCount);
        UpdatePanel();
    }

    public void PreviousLevel()
    {
        _levelIndex = Wrap(_levelIndex - 1, LevelCount);
        UpdatePanel();
    }

    // Past the last wraps to the first and below the first to the last; nothing to pick stays at 0.
    private static int Wrap(int index, int count) => count <= 0 ? 0 : (index % count + count) % count;

    /// <summary>Plays the selected level. A press while a level loads (a second tap on Load) is ignored.</summary>
    public void LoadLevel()
    {
        if (chapterManager == null || chapterManager.IsLoading) return;
        loadingPanel?.Show();
        mainMenuPage?.Hide();
        currencyView?.GetComponent<ICurrencyView>()?.Hide();
        var info = new LevelInfo(_chapterIndex, _levelIndex);
        chapterManager.StartCustomLevel(this, info);
        StartRoutine(SayLoaded(info));
    }

    // The toast comes as the level's cover lifts, so the tester sees which level this is.
    private IEnumerator SayLoaded(LevelInfo info)
    {
        while (chapterManager is { IsLoading: true }) yield return null;
        if (chapterManager?.CurrentLevelInfo != info) yield break;
        var chapter = chapterConfig?.GetChapter(info.chapterIndex)?.key ?? "";
        LineInfo.Show(LoadedText(chapter, info.levelIndex), LoadedToastSeconds);
    }

    /// <summary>The toast of a level loaded from the selector: chapter and level number (from 1).</summary>
    public static string LoadedText(string chapter, int levelIndex) =>
        string.Format(CultureInfo.InvariantCulture, "Selected level: {0} {1}", chapter, levelIndex + 1);

    public void Show()
    {
        if (canvas != null) canvas.Enabled = true;
    }

    public void Hide()
    {
        if (canvas != null) canvas.Enabled = false;
    }
}
