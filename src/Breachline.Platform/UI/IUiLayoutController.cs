namespace Breachline.Platform.UI;

/// <summary>A UI component that positions its children; the layout pass calls it after its own rectangle is known.</summary>
internal interface IUiLayoutController
{
    void BeforeChildren();
}
