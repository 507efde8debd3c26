/*
 * Sets the label's colour on every Update, so a change in the button's state needs no event; both
 * components are looked up afresh each time.
 */
using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;
using Engine.UI;

/// <summary>Colours a button's label: white while the button is interactable, the button's disabled colour otherwise.</summary>
[ContentType]
public class ButtonTextColor : Behaviour
{
    /// <summary>
    /// Limits the error to one per instance, since Update would otherwise log it again each time.
    /// </summary>
    private bool m_Reported;

    protected override void Update()
    {
        var label = GetComponent<TextLabel>();
        var button = GetComponentInParent<Button>();
        if (label is null || button is null)
        {
            if (!m_Reported)
            {
                m_Reported = true;
                Log.Error($"ButtonTextColor on \"{Name}\" needs a text label on its object and a button on it or above it, so it colours nothing.");
            }

            return;
        }

        label.Color = button.IsInteractable() ? Color.White : button.Colors.Disabled;
    }
}
