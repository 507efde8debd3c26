using Engine.Callbacks;
using Engine.Registry;

namespace Engine.UI;

/// <summary>Runs its click list when clicked while interactable.</summary>
[ContentType]
public sealed class Button : Selectable, IPointerClickHandler
{
    public CallbackList OnClick = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
