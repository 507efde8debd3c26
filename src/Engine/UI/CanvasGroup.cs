using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>Fades and locks a whole UI subtree: its alpha multiplies every graphic below it.</summary>
[ContentType]
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;

    /// <summary>False makes buttons and sliders below it ignore the pointer.</summary>
    public bool Interactable = true;

    /// <summary>False lets the pointer pass through everything below it.</summary>
    public bool BlocksRaycasts = true;
}
