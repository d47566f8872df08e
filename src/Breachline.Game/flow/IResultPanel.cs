namespace Breachline.Game.flow;

/// <summary>
/// The level's result screen as the chapter manager opens and closes it, registered as an engine
/// service by the screen. Without one, the game goes back to the menu once the result would have shown.
/// </summary>
public interface IResultPanel
{
    bool IsShown { get; }
    void Show(bool isSuccess);
    /// <summary>Closes the screen at once; a pay it has not made yet is made first.</summary>
    void Hide();
}
