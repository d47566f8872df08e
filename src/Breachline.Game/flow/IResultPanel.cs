namespace Breachline.Game.flow;

/// <summary>
/// The level's result screen as the chapter manager opens it, registered as an engine service by
/// the screen. Without one, the game goes back to the menu once the result would have shown.
/// </summary>
public interface IResultPanel
{
    void Show(bool isSuccess);
}
