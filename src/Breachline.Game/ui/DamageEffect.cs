using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>A full-screen flash each time the player's health drops.</summary>
public sealed class DamageEffect : Component
{
    public const string HitSound = "hit_tank_rifle";

    public CanvasGroup? damagePanel;
    public SharedVariable<int>? playerHealth;
    /// <summary>Seconds the flash takes to fade; the HUD holds it longer than a blink so that a hit is not missed.</summary>
    [Min(0)] public float flashSeconds = 0.2f;

    private Action<(int current, int previous)>? _changed;
    private TweenBase? _flash;

    protected override void OnFirstFrame()
    {
        _changed = OnHealthChange;
        playerHealth?.ChangedWithPrevious.Register(_changed);
        if (damagePanel != null) damagePanel.alpha = 0f;
    }

    protected override void OnDestroyed()
    {
        if (_changed != null) playerHealth?.ChangedWithPrevious.Unregister(_changed);
    }

    private void OnHealthChange((int current, int previous) pair)
    {
        if (pair.current < pair.previous) Play();
    }

    public void Play()
    {
        if (playerHealth == null || playerHealth.PreviousValue < playerHealth.Value) return;
        SoundManager.PlaySoundEffect(HitSound);
        if (damagePanel == null) return;
        // Fade aims the panel's kept fade anew, so a hit builds nothing.
        damagePanel.alpha = 1f;
        _flash = damagePanel.Fade(0f, flashSeconds).SetEase(Ease.InFlash).SetLink(this);
    }

    public void Stop()
    {
        _flash?.Kill();
        if (damagePanel != null) damagePanel.alpha = 0f;
    }
}
