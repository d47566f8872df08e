using Breachline.Platform.Input;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// The bot's one finger on the screen: a tap is down one frame and up the next, and after it the
/// finger rests for a while (real seconds) so the page can answer.
/// </summary>
internal sealed class AutoplayFinger(ScriptedInput input)
{
    /// <summary>Id of the bot's finger on the screen; real touches use small ids.</summary>
    public const int PointerId = 7;

    private bool _touching;

    private AutoplayTimer _rest;

    /// <summary>Seconds the finger still rests after its last tap.</summary>
    public float Cooldown => _rest.Left;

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

    /// <summary>Counts this frame's <paramref name="deltaSeconds"/> off the rest; true while the finger still rests.</summary>
    public bool Resting(float deltaSeconds)
    {
        if (!_rest.Running) return false;
        _rest.Tick(deltaSeconds);
        return true;
    }

    /// <summary>Puts the finger on the middle of a shown, usable button; false when it cannot be tapped.</summary>
    public bool Tap(Button? button, float cooldownSeconds)
    {
        if (button == null || !button.IsActiveAndEnabled || !button.interactable) return false;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return false;
        input.Touch(PointerId, rect.ScreenRect.Center);
        _touching = true;
        _rest.Start(cooldownSeconds);
        return true;
    }
}
