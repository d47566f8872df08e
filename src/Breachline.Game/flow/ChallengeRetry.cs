using System.Collections;
using Breachline.Game.sound;
using Breachline.Game.ui;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// What follows a challenge whose time ran out: the game pauses under the message panel, with the
/// pause page out of reach, until Retry restarts the step. The restart keeps what the attempt had
/// earned before the step and resumes play at normal speed.
/// </summary>
public sealed class ChallengeRetry : Component
{
    public MessagePanel? messagePanel;

    private bool _offered;
    private bool _paused;

    public bool IsOffered => _offered;

    public void Offer()
    {
        if (_offered) return;
        _offered = true;
        StartRoutine(OfferRoutine());
    }

    private IEnumerator OfferRoutine()
    {
        Pause(true);
        if (messagePanel != null) yield return messagePanel.Show();
        messagePanel?.Hide();
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
        Pause(false);
        var game = GameManager.Instance;
        if (game != null) game.RestartStep();
        else ChapterManager.Instance?.RestartStep();
    }

    private void Pause(bool on)
    {
        _paused = on;
        var game = GameManager.Instance;
        if (on)
        {
            if (game != null) game.PauseGame();
            else TimeManager.SetConstTimeScale(0f);
        }
        else TimeManager.ResetTime();
        var flag = GlobalBinder.Instance?.isPause;
        if (flag != null) flag.Value = on;
        // The pause page would unpause the game on closing, under the panel: its button rests until
        // the restarted step's play brings the HUD back.
        var pauseButton = GameHudManager.Instance?.pauseButton;
        if (pauseButton != null && on) pauseButton.interactable = false;
    }

    // Taken away while it holds the game (the level unloaded by a quit or the menu): time runs again.
    protected override void OnDestroyed()
    {
        if (_paused) Pause(false);
    }
}
