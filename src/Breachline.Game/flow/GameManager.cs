using System.Collections;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;

namespace Breachline.Game.flow;

/// <summary>
/// The owner of the run: sets it up on creation, opens the menu or a level on its first frame,
/// switches the world between menu and play, and carries out pause, restart and the way back to
/// the menu. It saves when the application goes to the background and when it is destroyed.
/// </summary>
public sealed class GameManager : Component
{
    public GameObject? homeEnvironment;
    public bool shouldOpenLevelOnStart;
    public MainMenuPage? mainMenuPage;
    public ChapterManager? chapterManager;
    public LoadingPanel? loadingPanel;
    public DataManager? dataManager;
    public SharedVariable<bool>? isPlaying;
    public SharedEvent? restartEvent;
    public SharedEvent? levelCompleteEvent;
    public Transform? playerTransform;
    public Transform? playerMenuStandPoint;

    private Routine? _levelStart;
    private LaunchOptions? _launch;
    private Action? _onLevelCompleted;
    private bool _savedOnQuit;

    public static GameManager? Instance => SingletonSlot.Get<GameManager>();

    /// <summary>
    /// The player's tank of this game: the one at <see cref="playerTransform"/>, else the tank's own
    /// singleton (a level played on its own has no game manager).
    /// </summary>
    public static PlayerTankController? PlayerTank =>
        Instance?.playerTransform?.GameObject.GetComponent<PlayerTankController>() ?? PlayerTankController.Instance;

    /// <summary>True while a level-start routine waits to begin the level's first step.</summary>
    public bool IsLevelStartPending => _levelStart is { IsRunning: true };

    /// <summary>
    /// True from a play, reload or way back to the menu until its loading cover has gone and, in
    /// play, the level's first step has begun; also while the start-up cover is up. Nothing may
    /// stop the clock meanwhile: the load and the level start wait in game time.
    /// </summary>
    public bool IsLoading => (chapterManager?.IsLoading ?? false) || IsLevelStartPending || (loadingPanel?.IsCovering ?? false);

    /// <summary>True while a level is on and nothing covers it: not loading, not paused.</summary>
    public bool IsLevelPlaying => isPlaying is { Value: true } && !IsLoading && Engine.GetService<GlobalBinder>()?.isPause is not { Value: true };

    protected override void OnCreate()
    {
        SingletonSlot.Claim(this);
        _launch = Engine.GetService<LaunchOptions>();
        if (_launch is { play: true }) shouldOpenLevelOnStart = true;
        Time.vSyncCount = 0;
        Time.targetFrameRate = 60;
        ShowLoading();
        dataManager?.Init();
        CreateSoundManager();
    }

    protected override void OnFirstFrame()
    {
        PlayMusic();
        _onLevelCompleted = OnLevelCompleted;
        levelCompleteEvent?.Register(_onLevelCompleted);
        if (shouldOpenLevelOnStart)
        {
            DisableMenuCamera();
            chapterManager?.Play();
            return;
        }
        PlayerToMenu();
        ShowMainMenu();
        HideLoading(3f);
    }

    /// <summary>Puts the tank on its menu stand with the menu surroundings shown.</summary>
    public void PlayerToMenu()
    {
        if (homeEnvironment != null) homeEnvironment.SetActive(true);
        if (playerTransform != null && playerMenuStandPoint != null)
        {
            playerTransform.Position = playerMenuStandPoint.Position;
            playerTransform.Rotation = playerMenuStandPoint.Rotation;
        }
        ResetTank();
    }

    /// <summary>Enters play for the level just loaded; its first step begins after <paramref name="startDelay"/> seconds.</summary>
    public void Play(float startDelay)
    {
        if (homeEnvironment != null) homeEnvironment.SetActive(false);
        Engine.GetService<IRewardManager>()?.ResetValues();
        if (isPlaying != null) isPlaying.Value = true;
        Engine.GetService<IGameHud>()?.Init();
        CancelLevelStart();
        _levelStart = StartRoutine(LevelStartRoutine(startDelay, ChapterManager.Instance?.CurrentLevel));
    }

    /// <summary>Stops a level start that has not begun its step yet (restart, menu, the next play).</summary>
    public void CancelLevelStart()
    {
        StopRoutine(_levelStart);
        _levelStart = null;
    }

    public void PauseGame() => TimeManager.SetConstTimeScale(0f);

    public void UnpauseGame()
    {
        Engine.GetService<IGameHud>()?.Show();
        TimeManager.ResetTime();
    }

    public void Restart()
    {
        CancelLevelStart();
        restartEvent?.Raise();
        TimeManager.ResetTime();
    }

    /// <summary>Restarts the current level from its first step.</summary>
    public void RestartLevel()
    {
        var last = GlobalBinder.Instance?.lastPlayedLevelStepIndex;
        if (last != null) last.Value = 0;
        Restart();
        Engine.GetService<IGameHud>()?.Hide();
        ChapterManager.Instance?.RestartLevel();
    }

    /// <summary>Restarts the current level from the step last begun.</summary>
    public void RestartStep()
    {
        Restart();
        ChapterManager.Instance?.RestartStep();
    }

    public void BackToMenu()
    {
        CancelLevelStart();
        Engine.GetService<IGameHud>()?.Hide();
        chapterManager?.BackToMenu();
        PlayerToMenu();
        TimeManager.ResetTime();
    }

    private IEnumerator LevelStartRoutine(float startDelay, Level? level)
    {
        yield return RoutineHelper.WaitSeconds(startDelay);
        // The level this start was for may have gone (a reload raced the wait).
        if (level == null || level.IsDestroyed || ChapterManager.Instance?.CurrentLevel != level) yield break;
        level.StartFirstStep();
        HideLoading(1f);
        _levelStart = null;
    }

    private void OnLevelCompleted() => Engine.GetService<IGameHud>()?.Hide();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) dataManager?.SaveToStore();
    }

    protected override void OnDestroyed()
    {
        if (_onLevelCompleted != null) levelCompleteEvent?.Unregister(_onLevelCompleted);
        if (_savedOnQuit) return;
        _savedOnQuit = true;
        // A level won or lost whose result screen or loot page has not paid yet is paid now, once;
        // an attempt still under way owes nothing, as when it is left through a restart or the menu.
        var rewards = Engine.GetService<IRewardManager>();
        rewards?.PayOwed();
        rewards?.PayOwedLoot();
        dataManager?.SaveToStore();
    }

    private void ShowLoading() => loadingPanel?.Show();
    private void HideLoading(float delay) => loadingPanel?.Hide(delay);
    private void ShowMainMenu()
    {
        mainMenuPage?.Show();
        OnMenuShown();
    }

    /// <summary>
    /// The menu is up. An autoplaying run ends once it has played the number of levels it was asked
    /// for; until then the bot shops and presses Play on the menu's own buttons.
    /// </summary>
    public void OnMenuShown()
    {
        if (_launch is not { autoplay: true }) return;
        var finished = ChapterManager.Instance?.LevelsFinished ?? 0;
        if (_launch.levels > 0 && finished >= _launch.levels) Engine.Quit();
    }

    private void DisableMenuCamera()
    {
        if (mainMenuPage?.mainMenuCamera != null) mainMenuPage.mainMenuCamera.Enabled = false;
    }

    private void CreateSoundManager()
    {
        var binder = GlobalBinder.Instance;
        if (binder?.isMusicOn == null || binder.isSoundOn == null)
        {
            Engine.Log.Warning("GameManager: the global binder has no music or sound setting; the game runs silent.");
            return;
        }
        _ = new SoundManager(binder.isMusicOn, binder.isSoundOn);
    }

    private static void PlayMusic() => SoundManager.PlayMusic(SoundManager.MusicKey);
    private static void ResetTank()
    {
        var tank = PlayerTank;
        tank?.Reset();
        (tank?.gunController ?? PlayerTankGunController.Instance)?.PlaceAtRest();
    }
}
