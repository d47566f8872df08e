namespace Breachline.Game.flow;

/// <summary>
/// The in-game HUD as the flow drives it. The HUD registers itself as this engine service when it
/// is created; without one, play runs with no HUD.
/// </summary>
public interface IGameHud
{
    void Init();
    void Show();
    void Hide();
}
