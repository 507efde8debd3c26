using Engine.Objects;
using Engine.Physics;
using Engine.Registry;
using Engine.UI;

namespace Generics.Elements;

/// <summary>An object of an element: it shows the element's name and is destroyed when an element that defeats it touches it.</summary>
[ContentType]
public class Elemental : Behaviour, ITriggerHandler
{
    public AttackElement Element = null!;

    public TextLabel? Label;

    protected override void OnEnable()
    {
        if (Label is null)
        {
            return;
        }

        if (Element is null)
        {
            Log.Error($"Elemental on \"{Name}\" has no Element set, so its label shows no name.");
            return;
        }

        Label.Text = Element.Name;
    }

    public void OnTriggerEnter(TriggerVolume other)
    {
        if (Element is not null
            && other.GetComponent<Elemental>() is { Element.DefeatedElements: { } defeated }
            && defeated.Contains(Element))
        {
            Destroy(GameObject);
        }
    }

    public void OnTriggerExit(TriggerVolume other)
    {
    }
}
