namespace Breachline.Platform.UI;

/// <summary>A drag handler that follows the pointer from the first movement (sliders), skipping the drag threshold.</summary>
internal interface IInitializeDrag
{
    bool DragAtOnce { get; }
}
