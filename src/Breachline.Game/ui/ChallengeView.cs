using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>The caption that names a level challenge's goal on the HUD.</summary>
public sealed class ChallengeView : Component
{
    public Text? challengeText;

    public void SetInfo(string description)
    {
        if (challengeText != null) challengeText.text = description;
    }
}
