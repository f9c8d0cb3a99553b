using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>A click (pointer down and up on this button) raises <see cref="OnClick"/> while it is interactable.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public AuthoredEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>True while a pointer that went down on the button is held; its image draws darker.</summary>
    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => IsPressed = Interactable;

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Raises <see cref="OnClick"/> as a click does (the keyboard's and the gamepad's press); false when not interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Engine.Ui.NotifyClicked(this);
        OnClick.Raise();
        return true;
    }

    protected override void OnDisable() => IsPressed = false;
}
