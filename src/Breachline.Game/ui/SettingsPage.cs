using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The settings pop-up: music, sound, vibration and fullscreen switches and the graphics quality,
/// all acting at once; opened in
/// play it also offers Restart and Back to menu and holds the game paused (a constant time scale of
/// 0 that bullet time cannot override) until it closes. Opened in the menu it offers Quit instead.
/// </summary>
public sealed class SettingsPage : Component
{
    public const string ViewKey = nameof(SettingsPage);

    public Button? exitTouchArea;
    public Button? exitButton;
    public Transform? panelTransform;
    public RectTransform? contentRoot;
    public SettingButton? musicToggle;
    public SharedVariable<bool>? isMusicOn;
    public SettingButton? soundToggle;
    public SharedVariable<bool>? isSoundOn;
    public SettingButton? vibrationsToggle;
    public SharedVariable<bool>? isVibrationOn;
    /// <summary>Shown only where the host offers a fullscreen mode (a <see cref="DisplaySettings"/> service).</summary>
    public SettingButton? fullscreenToggle;
    /// <summary>The graphics quality row, shown beside the fullscreen switch where the host has one; its button steps to the next quality.</summary>
    public GameObject? qualityRow;
    public Button? qualityButton;
    public Text? qualityLabel;
    public GameObject? buttonsParent;
    public Button? restartButton;
    public Button? backToMenuButton;
    /// <summary>Shown only in the menu's form of the page: play is left through Back to menu first.</summary>
    public Button? quitButton;

    private bool _isInGame;
    private Action<bool>? _music, _sound, _vibration, _fullscreen;
    private Action? _hide, _restart, _menu, _quit, _quality;

    public PanelView? View { get; private set; }
    public bool IsInGame => _isInGame;
    public bool IsOpen => View?.Visible ?? false;

    protected override void OnCreate()
    {
        _music = OnMusicToggleChange;
        _sound = OnSoundToggleChange;
        _vibration = OnVibrationToggleChange;
        _fullscreen = OnFullscreenToggleChange;
        _hide = Hide;
        _restart = OnClickRestart;
        _menu = OnClickBackToMenu;
        _quit = OnClickQuit;
        _quality = OnClickQuality;
        musicToggle?.onValueChanged.AddListener(_music);
        soundToggle?.onValueChanged.AddListener(_sound);
        vibrationsToggle?.onValueChanged.AddListener(_vibration);
        fullscreenToggle?.onValueChanged.AddListener(_fullscreen);
        exitTouchArea?.onClick.AddListener(_hide);
        exitButton?.onClick.AddListener(_hide);
        restartButton?.onClick.AddListener(_restart);
        backToMenuButton?.onClick.AddListener(_menu);
        quitButton?.onClick.AddListener(_quit);
        qualityButton?.onClick.AddListener(_quality);
        View = GetComponent<PanelView>();
        if (View != null) View.key = ViewKey;
    }

    protected override void OnDestroyed()
    {
        if (_music != null) musicToggle?.onValueChanged.RemoveListener(_music);
        if (_sound != null) soundToggle?.onValueChanged.RemoveListener(_sound);
        if (_vibration != null) vibrationsToggle?.onValueChanged.RemoveListener(_vibration);
        if (_fullscreen != null) fullscreenToggle?.onValueChanged.RemoveListener(_fullscreen);
        if (_hide != null) exitTouchArea?.onClick.RemoveListener(_hide);
        exitButton?.onClick.RemoveAllListeners();
        if (_restart != null) restartButton?.onClick.RemoveListener(_restart);
        if (_menu != null) backToMenuButton?.onClick.RemoveListener(_menu);
        if (_quit != null) quitButton?.onClick.RemoveListener(_quit);
        if (_quality != null) qualityButton?.onClick.RemoveListener(_quality);
    }

    public void Show(bool isInGame)
    {
        // A second open while open would pause twice and lose how the first one was opened.
        if (IsOpen) return;
        _isInGame = isInGame;
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
        if (musicToggle != null) musicToggle.IsOn = isMusicOn?.Value ?? true;
        if (soundToggle != null) soundToggle.IsOn = isSoundOn?.Value ?? true;
        if (vibrationsToggle != null) vibrationsToggle.IsOn = isVibrationOn?.Value ?? true;
        var display = Engine.GetService<DisplaySettings>();
        if (fullscreenToggle != null)
        {
            fullscreenToggle.GameObject.SetActive(display != null);
            if (display != null) fullscreenToggle.IsOn = display.Fullscreen;
        }
        qualityRow?.SetActive(display != null);
        ShowQuality(display);
        buttonsParent?.SetActive(isInGame);
        quitButton?.GameObject.SetActive(!isInGame);
        View?.Show(0f);
        if (panelTransform != null)
        {
            panelTransform.LocalScale = Vector3.Zero;
            panelTransform.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack).SetUnscaled().SetLink(this);
        }
        if (isInGame)
        {
            var manager = GameManager.Instance;
            if (manager != null) manager.PauseGame();
            else TimeManager.SetConstTimeScale(0f);
            SetPause(true);
        }
    }

    public void Hide()
    {
        if (!IsOpen) return;
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
        View?.Hide(0f);
        if (!_isInGame) return;
        _isInGame = false;
        var manager = GameManager.Instance;
        if (manager != null) manager.UnpauseGame();
        else TimeManager.ResetTime();
        SetPause(false);
    }

    private static void SetPause(bool on)
    {
        var flag = GlobalBinder.Instance?.isPause;
        if (flag != null) flag.Value = on;
    }

    public void OnMusicToggleChange(bool value) => Write(isMusicOn, value);
    public void OnSoundToggleChange(bool value) => Write(isSoundOn, value);
    public void OnVibrationToggleChange(bool value) => Write(isVibrationOn, value);

    public void OnFullscreenToggleChange(bool value)
    {
        var display = Engine.GetService<DisplaySettings>();
        if (display != null) display.Fullscreen = value;
        if (IsOpen) SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
    }

    /// <summary>Steps to the next graphics quality (low, medium, high, auto, then low again) and keeps it.</summary>
    public void OnClickQuality()
    {
        var display = Engine.GetService<DisplaySettings>();
        if (display == null) return;
        display.Quality = (GraphicsQuality)(((int)display.Quality + 1) % GraphicsQualityText.Names.Length);
        ShowQuality(display);
        if (IsOpen) SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
    }

    private void ShowQuality(DisplaySettings? display)
    {
        if (qualityLabel != null && display != null) qualityLabel.text = QualityCaptions[(int)display.Quality];
    }

    private static readonly string[] QualityCaptions = ["LOW", "MEDIUM", "HIGH", "AUTO"];

    private void Write(SharedVariable<bool>? variable, bool value)
    {
        if (variable != null) variable.Value = value;
        if (IsOpen) SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
    }

    public void OnClickRestart()
    {
        TimeManager.ResetTime();
        Hide();
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
        GameManager.Instance?.RestartLevel();
    }

    public void OnClickBackToMenu()
    {
        Hide();
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
        GameManager.Instance?.BackToMenu();
    }

    /// <summary>
    /// Ends the game as closing the window does: the host's loop stops after this frame, and its
    /// shutdown destroys the game manager, whose quit save keeps settings and money.
    /// </summary>
    public void OnClickQuit()
    {
        Hide();
        Engine.Quit();
    }
}
