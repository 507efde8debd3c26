using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A control the pointer can use. It tints its target graphic for its state; it does nothing while it
/// or a canvas group above it is not interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool m_Hovered;
    private bool m_Down;

    public bool Interactable = true;

    public ColorBlock Colors = new();

    /// <summary>The graphic tinted for the state; the one on the same object when not set.</summary>
    public Graphic? TargetGraphic;

    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true, Interactable: false })
                {
                    return false;
                }
            }
        }

        return true;
    }

    public void OnPointerEnter(PointerEvent e) => m_Hovered = true;

    public void OnPointerExit(PointerEvent e) => m_Hovered = false;

    public virtual void OnPointerDown(PointerEvent e) => m_Down = true;

    public void OnPointerUp(PointerEvent e) => m_Down = false;

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable()
    {
        m_Hovered = m_Down = false;
        ApplyTint();
    }

    protected override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }

        TargetGraphic.Tint = !IsInteractable() ? Colors.Disabled
            : m_Down ? Colors.Pressed
            : m_Hovered ? Colors.Highlighted
            : Colors.Normal;
    }
}
