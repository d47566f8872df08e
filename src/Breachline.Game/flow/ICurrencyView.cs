namespace Breachline.Game.flow;

/// <summary>The money bar of the menu, registered as an engine service by the bar itself.</summary>
public interface ICurrencyView
{
    void Show();
    void Hide();
}
