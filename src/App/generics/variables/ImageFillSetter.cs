using Engine.Objects;
using Engine.Registry;
using Engine.UI;

namespace Generics.Variables;

/// <summary>Fills an image by how far a number lies between Min and Max, every frame (a progress bar).</summary>
[ContentType]
public class ImageFillSetter : Behaviour
{
    public FloatReference Variable = new();

    public FloatReference Min = new();

    public FloatReference Max = new();

    public Image Image = null!;

    private bool m_Reported;

    protected override void Update()
    {
        if (!this.Has(Variable, nameof(Variable), ref m_Reported) || !this.Has(Min, nameof(Min), ref m_Reported)
            || !this.Has(Max, nameof(Max), ref m_Reported) || !this.Has(Image, nameof(Image), ref m_Reported))
        {
            return;
        }

        Image.FillAmount = InverseLerp.Of(Min.Value, Max.Value, Variable.Value);
    }
}
