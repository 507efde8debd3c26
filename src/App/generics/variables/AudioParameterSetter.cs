using Engine.Audio;
using Engine.Curves;
using Engine.Objects;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>
/// Drives an exposed mixer parameter from a shared number: the number's place between Min and Max
/// (0 at Min, 1 at Max) is looked up on the curve, and the curve's value is set every frame.
/// </summary>
[ContentType]
public class AudioParameterSetter : Behaviour
{
    public AudioMixer Mixer = null!;

    public string ParameterName = "";

    public FloatVariable Variable = null!;

    public FloatReference Min = new();

    public FloatReference Max = new();

    public ValueCurve Curve = new();

    private bool m_Reported;
    private bool m_WarnedName;

    protected override void Update()
    {
        if (!this.Has(Mixer, nameof(Mixer), ref m_Reported) || !this.Has(Variable, nameof(Variable), ref m_Reported)
            || !this.Has(Min, nameof(Min), ref m_Reported) || !this.Has(Max, nameof(Max), ref m_Reported)
            || !this.Has(Curve, nameof(Curve), ref m_Reported))
        {
            return;
        }

        var t = InverseLerp.Of(Min.Value, Max.Value, Variable.Value);
        MixerParameter.Set(this, Mixer, ParameterName, Curve.Evaluate(t), ref m_WarnedName);
    }
}
