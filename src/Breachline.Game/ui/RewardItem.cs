using System.Globalization;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>One row of the result screen: what was done and what it paid.</summary>
public sealed class RewardItem : Component
{
    public Text? rewardDescription;
    public Text? rewardValue;

    public void Init(string description, int value)
    {
        if (rewardDescription != null) rewardDescription.text = description;
        if (rewardValue != null) rewardValue.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
