namespace Breachline.Platform.UI;

/// <summary>
/// A pressable widget: a click is a pointer that went down and came up on it. With
/// <see cref="isDefault"/> set, Enter or Space press it while it is visible and interactable and no
/// other button has the keyboard focus.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();
    public bool isDefault;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable && IsActiveAndEnabled) onClick.Invoke();
    }

    /// <summary>Presses the button from code or the keyboard; does nothing when it is not interactable.</summary>
    public void Press()
    {
        if (IsInteractable && IsActiveAndEnabled) onClick.Invoke();
    }
}
