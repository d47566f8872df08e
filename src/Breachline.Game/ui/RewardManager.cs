using System.Collections;
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.Tweens;

namespace Breachline.Game.ui;

/// <summary>
/// Turns the level's deed counters into rows on the result screen and their sum into money. The
/// sum is paid once: <see cref="GetTotalReward"/> empties it, so a second call pays nothing. From
/// the level's outcome until that payment the pay is owed, and <see cref="PayOwed"/> settles it
/// for a result screen that is cut short. The level's bonus loot is no row: the outcome sets it
/// aside for the loot page, and <see cref="PayOwedLoot"/> pays it once.
/// </summary>
public sealed class RewardManager : Asset, IRewardManager
{
    public const string RowSound = "level_bonus";

    public ObjectTemplate? rewardItemTemplate;
    [Min(0)] public float rewardGenerateDelay = 0.3f;
    public SharedVariable<int>? playerMoney;
    public List<RewardItemInfo> rewards = new();
    /// <summary>Money found during the level (supply crates), paid through the loot page instead of a row.</summary>
    public SharedVariable<int>? bonusLoot;

    private readonly List<RewardItem> _activeRewardItems = new();
    private int _totalReward;
    private bool _owed;
    private int _owedLoot;
    private int[] _stepStartCounts = [];
    private bool _stepStartNoted;

    public IReadOnlyList<RewardItem> ActiveRewardItems => _activeRewardItems;
    public int PendingTotal => _totalReward;
    public int OwedLoot => _owedLoot;

    /// <summary>How many rows <see cref="GenerateRewardViews"/> would make from the counts as they stand.</summary>
    public int RowsOwed
    {
        get
        {
            var n = 0;
            foreach (var entry in rewards)
                if (entry != null && entry.Count != 0) n++;
            return n;
        }
    }

    /// <summary>
    /// What one more unit of <paramref name="counter"/> pays: the base reward of every entry that
    /// counts it (several entries may), 0 for a counter no entry reads.
    /// </summary>
    public int PriceOf(SharedVariable<int>? counter)
    {
        if (counter == null) return 0;
        long price = 0;
        foreach (var entry in rewards)
            if (entry != null && entry.amountVariable.IsBound && ReferenceEquals(entry.amountVariable.variable, counter)) price += entry.baseReward;
        return (int)Math.Min(price, int.MaxValue);
    }

    public IEnumerator GenerateRewardViews(Transform parent)
    {
        for (var i = 0; i < rewards.Count; i++)
        {
            var entry = rewards[i];
            if (entry == null || entry.Count == 0) continue;
            var text = entry.GetRewardText();
            var value = Take(entry);
            if (rewardItemTemplate != null && !parent.GameObject.IsDestroyed)
            {
                var row = rewardItemTemplate.Instantiate(Engine.Current, parent);
                var item = row.GetComponent<RewardItem>() ?? row.AddComponent<RewardItem>();
                item.Init(text, value);
                _activeRewardItems.Add(item);
                row.Transform.LocalScale = new Vector3(1.1f);
                row.Transform.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack).SetLink(row);
            }
            SoundManager.PlaySoundEffect(RowSound);
            yield return RoutineHelper.WaitSeconds(rewardGenerateDelay);
        }
    }

    // Moves an entry's worth from its counter into the sum, saturating instead of wrapping.
    private int Take(RewardItemInfo entry)
    {
        var value = entry.GetTotalReward();
        _totalReward = Saturated(_totalReward, value);
        entry.ResetValue();
        return value;
    }

    /// <summary>Pays the rows made since the last payment into the money, in one change, and returns the amount.</summary>
    public int GetTotalReward()
    {
        var total = _totalReward;
        _totalReward = 0;
        _owed = false;
        if (total > 0 && playerMoney != null)
        {
            playerMoney.Add(total);
            if (Engine.HasCurrent) Engine.Current.GetService<RunCounters>()?.Add("moneyEarned", total);
        }
        return total;
    }

    public void OweLevelPay()
    {
        _owed = true;
        // The attempt is over: no step of it can be restarted any more.
        _stepStartNoted = false;
        if (bonusLoot == null) return;
        _owedLoot = Saturated(_owedLoot, Math.Max(0, bonusLoot.Value));
        bonusLoot.Value = 0;
    }

    public int PayOwedLoot()
    {
        var loot = _owedLoot;
        _owedLoot = 0;
        if (loot <= 0 || playerMoney == null) return 0;
        playerMoney.Add(loot);
        var counters = Engine.HasCurrent ? Engine.Current.GetService<RunCounters>() : null;
        counters?.Add("moneyEarned", loot);
        counters?.Add("bonusLootPaid", loot);
        return loot;
    }

    public void NoteStepStart()
    {
        if (_stepStartCounts.Length != rewards.Count + 1) _stepStartCounts = new int[rewards.Count + 1];
        for (var i = 0; i < rewards.Count; i++) _stepStartCounts[i] = rewards[i]?.amountVariable.Value ?? 0;
        _stepStartCounts[^1] = bonusLoot?.Value ?? 0;
        _stepStartNoted = true;
    }

    public void RestoreStepStart()
    {
        if (!_stepStartNoted || _stepStartCounts.Length != rewards.Count + 1) return;
        for (var i = 0; i < rewards.Count; i++)
            if (rewards[i] != null) rewards[i].amountVariable.Value = _stepStartCounts[i];
        if (bonusLoot != null) bonusLoot.Value = _stepStartCounts[^1];
    }

    private static int Saturated(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);

    public int PayOwed()
    {
        if (!_owed) return 0;
        foreach (var entry in rewards)
            if (entry != null && entry.Count != 0) Take(entry);
        return GetTotalReward();
    }

    public void DestroyActiveRewards()
    {
        foreach (var item in _activeRewardItems)
            if (item != null && !item.GameObject.IsDestroyed) EngineObject.Destroy(item.GameObject);
        _activeRewardItems.Clear();
    }

    /// <summary>Clears the counters: what they held is no longer owed (a new attempt, or a screen that has paid).</summary>
    public void ResetValues()
    {
        foreach (var entry in rewards) entry?.ResetValue();
        if (bonusLoot != null) bonusLoot.Value = 0;
        _owed = false;
    }
}
