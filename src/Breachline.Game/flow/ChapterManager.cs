using System.Collections;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Game.world;
using Breachline.Platform.Analytics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.Timing;

namespace Breachline.Game.flow;

/// <summary>
/// Turns the position in the level list into a loaded chapter scene with a level object in it,
/// hands over to the game manager for play, decides the level's outcome once, grows the level list
/// and takes the player back to the menu.
/// </summary>
public sealed class ChapterManager : Component
{
    public const string GameSceneName = "Game";
    public const string LevelParentTag = "LevelParent";
    public const string LevelTag = "Level";

    public CameraBrain? cameraBrain;
    public ChapterConfig? chapterConfig;
    public TankStateMachine? tankStateMachine;
    public MainMenuPage? mainMenuPage;
    public DataManager? dataManager;
    public SharedEvent<int>? levelCreateEvent;
    public SharedVariable<int>? levelCompleteCount;
    public SharedVariable<bool>? isPlaying;
    public SharedVariable<int>? killCount;
    public SharedVariable<float>? levelCompleteDelay;
    public SharedVariable<int>? currentLevelIndex;
    public LoadingPanel? loadingPanel;
    /// <summary>The money bar's object (its component is an <see cref="ICurrencyView"/>).</summary>
    public GameObject? currencyView;

    private LevelConfig? _currentLevelConfig;
    private Routine? _flow;
    private Routine? _customFlow;
    private DelayedCall? _resultCall;

    public static ChapterManager? Instance => SingletonSlot.Get<ChapterManager>();

    public LevelInfo? CurrentLevelInfo { get; private set; }
    public Scene? LevelScene { get; private set; }
    public Level? CurrentLevel { get; private set; }
    public int CurrentLevelID => (currentLevelIndex?.Value ?? 0) + 1;
    /// <summary>Levels completed or failed in this run.</summary>
    public int LevelsFinished { get; private set; }
    /// <summary>True from a play request (or a loot page that comes first), or a custom level's start,
    /// until the level has been handed to the game manager.</summary>
    public bool IsLoading => _flow is { IsRunning: true } || _customFlow is { IsRunning: true };

    protected override void OnCreate()
    {
        if (!SingletonSlot.TryClaim(this)) Destroy(GameObject);
    }

    /// <summary>Starts the level at the current position.</summary>
    public void Play()
    {
        KillMusic();
        currencyView?.GetComponent<ICurrencyView>()?.Hide();
        Run(NextSceneRoutine());
    }

    /// <summary>Reports a failure and reloads the current level from the step the resume index names.</summary>
    public void RestartLevel()
    {
        Engine.GetService<AnalyticsService>()?.LevelFailed();
        Count("levelsFailed");
        Run(ReloadRoutine(false));
    }

    /// <summary>Reloads the current level (the result screen's replay after a failure).</summary>
    public void ReplayLevel() => Run(ReloadRoutine(false));

    /// <summary>
    /// Reloads the current level and resumes at the step last begun, keeping what the attempt had
    /// earned before that step.
    /// </summary>
    // The scene-load routine already starts play (first step 2 s later); starting it a second time
    // would begin two steps a second apart, so the reload's own start is the only one.
    public void RestartStep() => Run(ReloadRoutine(true));

    /// <summary>
    /// Runs <see cref="LoadCustomLevel"/> as a routine of <paramref name="owner"/>, watched by
    /// <see cref="IsLoading"/>; null (and nothing starts) while another load is under way.
    /// </summary>
    public Routine? StartCustomLevel(Component owner, LevelInfo levelInfo)
    {
        if (IsLoading) return null;
        _customFlow = owner.StartRoutine(LoadCustomLevel(levelInfo));
        return _customFlow;
    }

    /// <summary>Loads <paramref name="levelInfo"/> without touching the level list (the level selector).</summary>
    public IEnumerator LoadCustomLevel(LevelInfo levelInfo)
    {
        CloseResult();
        yield return RoutineHelper.WaitSeconds(0.2f);
        if (!Resolve(levelInfo)) yield break;
        yield return SceneLoadRoutine();
        HideLoading(1f);
        GlobalBinder.Instance?.levelCreateEvent?.Raise(CurrentLevelInfo!.levelIndex);
    }

    /// <summary>The level is won. Acts only while playing, so the first outcome of a level wins.</summary>
    public void LevelCompleted()
    {
        if (isPlaying == null || !isPlaying.Value) return;
        isPlaying.Value = false;
        LevelsFinished++;
        if (levelCompleteCount != null) levelCompleteCount.Value += 1;
        var binder = GlobalBinder.Instance;
        if (binder?.lastPlayedLevelStepIndex != null) binder.lastPlayedLevelStepIndex.Value = 0;
        var position = currentLevelIndex?.Value ?? 0;
        var infos = dataManager?.levelInfos;
        if (infos != null && position >= 0 && position < infos.Count && infos.Count == position + 1 && chapterConfig != null)
        {
            var next = LevelListGrowth.Next(infos[position], chapterConfig.LevelCounts(), position, Engine.Random.Rules);
            dataManager!.CreateLevel(next.chapterIndex, next.levelIndex);
        }
        OwePay();
        _resultCall?.Cancel();
        _resultCall = Engine.Scheduler.Delay(levelCompleteDelay?.Value ?? 0f, ShowWinResult, true, this);
        Engine.GetService<AnalyticsService>()?.LevelCompleted();
        Count("levelsCompleted");
        if (currentLevelIndex != null) currentLevelIndex.Value += 1;
        dataManager?.SaveToStore();
    }

    /// <summary>The tank is lost. Acts only while playing; the position stays so a replay resumes here.</summary>
    public void LevelFail()
    {
        if (isPlaying == null || !isPlaying.Value) return;
        Engine.GetService<AnalyticsService>()?.LevelFailed();
        Count("levelsFailed");
        isPlaying.Value = false;
        LevelsFinished++;
        OwePay();
        ShowResult(false);
        dataManager?.SaveToStore();
    }

    /// <summary>Leaves the level for the menu.</summary>
    public void BackToMenu()
    {
        PlayMusic();
        Run(BackToMenuRoutine());
    }

    /// <summary>
    /// Ends the result of the attempt that was: a win's screen still waiting is dropped and a shown
    /// screen closes, each paying first what it owes. Every reload and the way to the menu begin
    /// with this, and a level start and the menu end with it, so no result outlives its attempt.
    /// </summary>
    private void CloseResult()
    {
        _resultCall?.Cancel();
        _resultCall = null;
        Engine.GetService<IResultPanel>()?.Hide();
    }

    // From the outcome on, the level's counters are pay the quit save must not lose.
    private void OwePay() => Engine.GetService<IRewardManager>()?.OweLevelPay();

    private void ShowWinResult()
    {
        _resultCall = null;
        ShowResult(true);
    }

    private void ShowResult(bool isSuccess)
    {
        var panel = Engine.GetService<IResultPanel>();
        if (panel != null) panel.Show(isSuccess);
        // Without a result screen there is nothing to continue from: the level ends in the menu.
        else BackToMenu();
    }

    private void Run(IEnumerator routine)
    {
        CloseResult();
        StopRoutine(_flow);
        StopRoutine(_customFlow);
        GameManager.Instance?.CancelLevelStart();
        _flow = StartRoutine(LootThen(routine));
    }

    // The level's bonus loot is handed over on its own page once the result screen has gone, before
    // whatever comes next. The page only shows it: it is paid here when the page hides, and saved at
    // once (a save point of its own). A routine cut short pays nothing; the next one shows it again.
    private IEnumerator LootThen(IEnumerator next)
    {
        var rewards = Engine.GetService<IRewardManager>();
        var loot = rewards?.OwedLoot ?? 0;
        if (loot > 0)
        {
            var page = PanelManager.Get<LootPage>();
            if (page != null) yield return page.SetMoneyLoot(loot);
            if (rewards!.PayOwedLoot() > 0) dataManager?.SaveToStore();
        }
        yield return next;
    }

    private IEnumerator NextSceneRoutine()
    {
        yield return RoutineHelper.WaitSeconds(0.2f);
        if (!ResolveCurrent()) yield break;
        yield return SceneLoadRoutine();
        GlobalBinder.Instance?.levelCreateEvent?.Raise(CurrentLevelInfo!.levelIndex);
    }

    private IEnumerator ReloadRoutine(bool restartStep)
    {
        ShowLoading();
        yield return RoutineHelper.WaitSeconds(0.2f);
        if (!ResolveCurrent()) yield break;
        UnloadLevelScene();
        yield return SceneLoadRoutine(restartStep);
        if (restartStep) HideLoading(0.5f);
    }

    private IEnumerator BackToMenuRoutine()
    {
        TankIdle();
        Engine.GetService<IGameHud>()?.Hide();
        ShowLoading();
        yield return RoutineHelper.WaitSeconds(0.2f);
        UnloadLevelScene();
        currencyView?.GetComponent<ICurrencyView>()?.Show();
        HideLoading(1f);
        if (killCount != null) killCount.Value = 0;
        GameManager.Instance?.PlayerToMenu();
        ShowMainMenu();
    }

    /// <param name="keepStepCounts">A step restart: the reward counters go back to their values at
    /// the step's beginning once play has cleared them.</param>
    private IEnumerator SceneLoadRoutine(bool keepStepCounts = false)
    {
        TankIdle();
        var chapter = chapterConfig!.GetChapter(CurrentLevelInfo!.chapterIndex)!;
        var config = _currentLevelConfig!;
        Level? level = null;
        if (Engine.Scenes.ActiveSceneName == GameSceneName)
        {
            var op = Engine.Scenes.LoadSceneAsync(chapter.path, LoadSceneMode.Additive);
            ShowLoadingProgress(op);
            yield return op;
            if (!op.Succeeded || op.Scene == null)
            {
                Fail($"the chapter scene '{chapter.path}' did not load ({op.Error})");
                yield break;
            }
            LevelScene = op.Scene;
            Engine.Scenes.SetActiveScene(op.Scene);
            yield return null;
            var parent = Engine.FindWithTag(LevelParentTag, op.Scene);
            if (parent == null)
            {
                Fail($"the chapter scene '{chapter.path}' has no object tagged \"{LevelParentTag}\"");
                yield break;
            }
            if (config.levelTemplate == null)
            {
                Fail($"a level of chapter '{chapter.key}' has no level template");
                yield break;
            }
            var root = config.levelTemplate.Instantiate(Engine, parent.Transform);
            level = root.GetComponent<Level>();
            if (level == null)
            {
                Fail($"the level template '{config.levelTemplate.Name}' has no Level on its root");
                yield break;
            }
        }
        else
        {
            level = Engine.FindWithTag(LevelTag)?.GetComponent<Level>();
            if (level == null)
            {
                Fail($"the scene '{Engine.Scenes.ActiveSceneName}' holds no object tagged \"{LevelTag}\" with a Level");
                yield break;
            }
        }
        CurrentLevel = level;
        level.Init();
        PoolWarmup.Warm(Engine, level.GameObject, PlayerTankGunController.Instance);
        if (cameraBrain != null) cameraBrain.Enabled = true;
        yield return RoutineHelper.WaitSeconds(1f);
        var position = currentLevelIndex?.Value ?? 0;
        levelCreateEvent?.Raise(position);
        Engine.GetService<AnalyticsService>()?.LevelStarted(position);
        Count("levelsStarted");
        CloseResult();
        GameManager.Instance?.Play(2f);
        if (keepStepCounts) Engine.GetService<IRewardManager>()?.RestoreStepStart();
    }

    private bool ResolveCurrent()
    {
        var infos = dataManager?.levelInfos;
        var position = currentLevelIndex?.Value ?? 0;
        if (infos == null || position < 0 || position >= infos.Count)
        {
            Fail($"the level list has no entry at position {position}");
            return false;
        }
        return Resolve(infos[position]);
    }

    private bool Resolve(LevelInfo info)
    {
        var config = chapterConfig?.GetLevelConfig(info.chapterIndex, info.levelIndex);
        if (config == null)
        {
            Fail($"the chapter configuration has no level {info}");
            return false;
        }
        CurrentLevelInfo = info;
        _currentLevelConfig = config;
        return true;
    }

    // The scene that is actually loaded goes, not the one at the current position: they differ
    // after a custom level or once the position has moved on.
    private void UnloadLevelScene()
    {
        if (LevelScene is { IsLoaded: true } scene) Engine.Scenes.UnloadSceneAsync(scene);
        LevelScene = null;
        CurrentLevel = null;
        var game = Engine.Scenes.GetSceneByName(GameSceneName);
        if (game != null) Engine.Scenes.SetActiveScene(game);
    }

    // Content validation should have caught this at start-up; if it still happens, the player
    // lands back in the menu instead of on a broken level.
    private void Fail(string why)
    {
        Engine.Log.Error("The level could not start: " + why + ". Back to the menu.");
        UnloadLevelScene();
        currencyView?.GetComponent<ICurrencyView>()?.Show();
        HideLoading(0f);
        GameManager.Instance?.PlayerToMenu();
        ShowMainMenu();
    }

    private static void KillMusic() => SoundManager.Kill(SoundManager.MusicKey);
    private static void PlayMusic() => SoundManager.PlayMusic(SoundManager.MusicKey);
    private void ShowLoading() => loadingPanel?.Show();
    private void HideLoading(float delay) => loadingPanel?.Hide(delay);
    private void ShowLoadingProgress(SceneLoadOperation op) => loadingPanel?.SetLoadingInfo(op);
    private void TankIdle() => tankStateMachine?.ChangeState(TankStateMachine.States.Idle);
    private void ShowMainMenu()
    {
        CloseResult();
        mainMenuPage?.Show();
        GameManager.Instance?.OnMenuShown();
    }

    private void Count(string name) => Engine.GetService<RunCounters>()?.Add(name, 1);
}
