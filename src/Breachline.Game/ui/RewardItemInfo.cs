using System.Globalization;
using Breachline.Game.flow;
using Breachline.Platform.Content;

namespace Breachline.Game.ui;

/// <summary>One kind of deed a level pays for: a fixed amount per unit of a counter that play raises.</summary>
public sealed class RewardItemInfo : Asset
{
    /// <summary>Money per counted unit; a negative amount would take money away, so it is refused at load.</summary>
    [Min(0)] public int baseReward;
    public SharedReference<int> amountVariable = new();
    /// <summary>The row's caption; every "{x}" becomes the count.</summary>
    public string rewardText = "";

    /// <summary>The count as paid: a counter pushed below zero pays nothing rather than taking money.</summary>
    public int Count => Math.Max(0, amountVariable.Value);

    public string GetRewardText() =>
        rewardText.Contains("{x}", StringComparison.Ordinal)
            ? rewardText.Replace("{x}", Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : rewardText;

    /// <summary>Count × base, saturating at the largest int instead of wrapping to a negative sum.</summary>
    public int GetTotalReward() => (int)Math.Min((long)Count * baseReward, int.MaxValue);

    public void ResetValue() => amountVariable.Value = 0;
}
