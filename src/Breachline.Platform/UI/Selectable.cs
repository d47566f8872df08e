using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// A widget the player can press or focus (buttons, sliders, scroll bars). Its target graphic is
/// tinted by state. A selectable that is not interactable still catches the pointer (a disabled
/// button must not let a tap through to the game) but ignores it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    public bool interactable = true;
    /// <summary>The graphic tinted by state; the first graphic on this object when not set.</summary>
    public Graphic? targetGraphic;
    public Vector4 normalColor = Vector4.One;
    public Vector4 highlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Vector4 pressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Vector4 disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    internal bool hovered;
    internal int pressCount;
    internal bool groupsAllow = true;
    internal bool visibleThisFrame;
    internal Canvas? canvas;

    /// <summary>Interactable here and in every canvas group above (as of the last layout pass).</summary>
    public bool IsInteractable => interactable && groupsAllow;

    public SelectionState CurrentState =>
        !IsInteractable ? SelectionState.Disabled
        : pressCount > 0 ? SelectionState.Pressed
        : hovered || IsFocused ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsFocused => Engine.GetModule<UiSystem>()?.Focused == this;

    internal Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    internal void ApplyTint()
    {
        var g = Target;
        if (g == null) return;
        g.Tint = CurrentState switch
        {
            SelectionState.Disabled => disabledColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Highlighted => highlightedColor,
            _ => normalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        pressCount++;
        UiSystem.Of(Engine).Focused = this;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (pressCount > 0) pressCount--;
    }

    protected internal override void OnDisable()
    {
        pressCount = 0;
        hovered = false;
    }
}
