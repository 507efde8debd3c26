using Engine.Objects;
using Engine.Registry;
using Engine.UI;

namespace Generics.Variables;

/// <summary>Shows a shared number on a slider every frame; quietly does nothing until both are set.</summary>
[ContentType]
public class SliderSetter : Behaviour
{
    public Slider? Slider;

    public FloatVariable? Variable;

    protected override void Update()
    {
        if (Slider is not null && Variable is not null)
        {
            Slider.Value = Variable.Value;
        }
    }
}
