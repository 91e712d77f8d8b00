namespace Marvoon.Engine.UI;

/// <summary>A pressable element that runs <see cref="onClick"/> when a press is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
