using Breachline.Game.flow;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The in-game overlay: on during play, off in the menu and while bullet time runs. Its pause button
/// (and Esc, while that button is shown and usable) opens the settings page in its in-game form,
/// but never over a result screen: the HUD stays up after a failure, and a Restart or Back to menu
/// from there would take the player away from a result that has not finished. A pause asked for
/// while a level loads is kept until the load is over: opened then, the page would sit under the
/// loading cover and its frozen clock would hold the load and the level start still.
/// </summary>
public sealed class GameHudManager : Component, IGameHud
{
    public Canvas? canvas;
    public Button? pauseButton;
    public SettingsPage? settingsPage;
    public SharedVariable<bool>? isBulletTime;
    public SharedVariable<bool>? isPlaying;
    public CanvasGroup? aimTutorial;
    public CanvasGroup? targetTutorial;
    public CanvasGroup? fireTutorial;
    public CanvasGroup? zoomTutorial;

    private Action? _pause;
    private Action<bool>? _bulletTime;
    private bool _pauseAsked;

    public static GameHudManager? Instance => SingletonSlot.Get<GameHudManager>();

    public bool IsShown => canvas != null && canvas.Enabled;

    /// <summary>Whether Esc, a focus loss or the pause button may open the pause page now.</summary>
    public bool PauseAvailable => (IsShown || HiddenForBulletTime) && pauseButton != null && pauseButton.IsActiveAndEnabled
        && pauseButton.interactable && !ResultShown;

    // Slow motion takes the HUD away, not the pause: Esc or a focus loss still stops the game then.
    private bool HiddenForBulletTime => isBulletTime is { Value: true } && (isPlaying?.Value ?? GlobalBinder.Instance?.isPlaying?.Value ?? false);

    /// <summary>A pause the player asked for without the button (focus lost, or asked during the load) while the tutorial keeps it away.</summary>
    private bool WithheldPauseAvailable => PauseButtonWithheld && IsShown && !ResultShown;

    private bool ResultShown => Engine.GetService<IResultPanel>() is { IsShown: true };

    private static bool Loading => GameManager.Instance is { IsLoading: true };

    /// <summary>Set while the tutorial keeps the pause button off the screen: losing the window's focus
    /// still pauses then, though Esc and the button cannot.</summary>
    public bool PauseButtonWithheld { get; set; }

    /// <summary>True while a pause asked for during a load waits for the load to end.</summary>
    public bool IsPauseAsked => _pauseAsked;

    protected override void OnCreate()
    {
        SingletonSlot.Claim(this);
        Engine.AddService<IGameHud>(this);
        _pause = OnClickPauseButton;
        _bulletTime = OnBulletTimeChange;
        pauseButton?.onClick.AddListener(_pause);
        isBulletTime?.Changed.Register(_bulletTime);
    }

    protected override void OnFirstFrame() => Hide();

    protected override void OnDestroyed()
    {
        if (_pause != null) pauseButton?.onClick.RemoveListener(_pause);
        if (_bulletTime != null) isBulletTime?.Changed.Unregister(_bulletTime);
    }

    protected override void OnFrame()
    {
        if (settingsPage == null) return;
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            if (settingsPage.IsOpen)
            {
                if (settingsPage.IsInGame) settingsPage.Hide();
            }
            else AskForPause();
        }
        if (!_pauseAsked || Loading) return;
        // The load is over. A load that ended in the menu leaves nothing to pause.
        _pauseAsked = false;
        if ((PauseAvailable || WithheldPauseAvailable) && !settingsPage.IsOpen) OnClickPauseButton();
    }

    /// <summary>
    /// Losing the window's focus in play pauses behind the settings page. The game manager saves in
    /// any case, and the host stops the clocks while the window is away, so over a result screen
    /// nothing opens and the screen carries on where it stood.
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus || settingsPage is not { IsOpen: false }) return;
        if (WithheldPauseAvailable && !Loading) OnClickPauseButton();
        else AskForPause();
    }

    private void AskForPause()
    {
        if (Loading || PauseAvailable) OnClickPauseButton();
    }

    public void Init() => Show();

    public void Show()
    {
        if (canvas != null) canvas.Enabled = true;
        if (pauseButton != null) pauseButton.interactable = true;
    }

    public void Hide()
    {
        if (canvas != null) canvas.Enabled = false;
    }

    private void OnBulletTimeChange(bool on)
    {
        if (on) Hide();
        else if (isPlaying?.Value ?? GlobalBinder.Instance?.isPlaying?.Value ?? false) Show();
    }

    public void OnClickPauseButton()
    {
        if (Loading) _pauseAsked = true;
        else if (!ResultShown) settingsPage?.Show(true);
    }
}
