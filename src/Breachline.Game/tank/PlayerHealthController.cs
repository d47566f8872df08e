using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>
/// Sets the player's health from the armour upgrade whenever a level is created, and fails the level
/// when it reaches 0. The level fails once: further hits at 0 or below, or a hit after the level was
/// won, change nothing until the next level is created.
/// </summary>
public sealed class PlayerHealthController : Component
{
    public SharedVariable<int>? health;
    public DataManager? dataManager;
    public UpgradeList? armorUpgradeList;
    /// <summary>The level-created channel; the game's binder's when left out.</summary>
    public SharedEvent<int>? levelCreateEvent;
    /// <summary>The playing flag; the game's binder's when left out. A hit while not playing fails nothing.</summary>
    public SharedVariable<bool>? isPlaying;

    private Action<int>? _onHealth;
    private Action? _onLevelCreate;
    private bool _failed;

    public bool HasFailed => _failed;

    /// <summary>The starting health of armour level <paramref name="level"/>: the tier's value, nearest whole, halves to even.</summary>
    public static int StartingHealth(UpgradeList? armor, int level) => armor?.RoundedValueAtLevel(level, 100) ?? 100;

    protected override void OnFirstFrame()
    {
        var binder = GlobalBinder.Instance;
        levelCreateEvent ??= binder?.levelCreateEvent;
        isPlaying ??= binder?.isPlaying;
        _onHealth = OnHealthChanged;
        _onLevelCreate = ResetHealth;
        health?.Changed.Register(_onHealth);
        levelCreateEvent?.Register(_onLevelCreate);
    }

    protected override void OnDestroyed()
    {
        if (_onHealth != null) health?.Changed.Unregister(_onHealth);
        if (_onLevelCreate != null) levelCreateEvent?.Unregister(_onLevelCreate);
    }

    /// <summary>Health from the armour upgrade; notifies only when it differs. A new level may fail again.</summary>
    public void ResetHealth()
    {
        _failed = false;
        if (health == null) return;
        health.Value = StartingHealth(armorUpgradeList, dataManager?.upgradeData.armorUpgradeLevel ?? 1);
    }

    private void OnHealthChanged(int value)
    {
        if (value > 0 || _failed) return;
        if (isPlaying != null && !isPlaying.Value) return;
        _failed = true;
        ChapterManager.Instance?.LevelFail();
    }
}
