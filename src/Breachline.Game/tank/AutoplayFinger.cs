using Breachline.Platform.Input;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// The bot's one finger on the screen: a tap is down one frame and up the next, and after it the
/// finger rests for a number of frames so the page can answer.
/// </summary>
internal sealed class AutoplayFinger(ScriptedInput input)
{
    /// <summary>Id of the bot's finger on the screen; real touches use small ids.</summary>
    public const int PointerId = 7;

    private bool _touching;

    /// <summary>Frames the finger still rests after its last tap.</summary>
    public int Cooldown { get; private set; }

    /// <summary>The finger is on the screen this frame.</summary>
    public bool Touching => _touching;

    /// <summary>Lifts a finger that tapped last frame; true when it did (the frame is spent).</summary>
    public bool Lift()
    {
        if (!_touching) return false;
        input.Lift(PointerId);
        _touching = false;
        return true;
    }

    /// <summary>Counts one frame of the rest down; true while the finger still rests.</summary>
    public bool Resting()
    {
        if (Cooldown <= 0) return false;
        Cooldown--;
        return true;
    }

    /// <summary>Puts the finger on the middle of a shown, usable button; false when it cannot be tapped.</summary>
    public bool Tap(Button? button, int cooldown)
    {
        if (button == null || !button.IsActiveAndEnabled || !button.interactable) return false;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return false;
        input.Touch(PointerId, rect.ScreenRect.Center);
        _touching = true;
        Cooldown = cooldown;
        return true;
    }
}
