using Engine.Audio;
using Engine.Objects;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>Sets an exposed mixer parameter to a shared linear volume, in decibels, every frame.</summary>
[ContentType]
public class AudioVolumeSetter : Behaviour
{
    public AudioMixer Mixer = null!;

    public string ParameterName = "";

    public FloatVariable Variable = null!;

    private bool m_Reported;
    private bool m_WarnedName;

    /// <summary>20 × log10(volume) for a volume above 0 (1 is 0 dB, 0.1 is −20 dB); silence, −80 dB, otherwise.</summary>
    public static float ToDecibels(float volume) =>
        volume > 0f ? 20f * MathF.Log10(volume) : AudioMixer.SilenceDecibels;

    protected override void Update()
    {
        if (!this.Has(Mixer, nameof(Mixer), ref m_Reported) || !this.Has(Variable, nameof(Variable), ref m_Reported))
        {
            return;
        }

        MixerParameter.Set(this, Mixer, ParameterName, ToDecibels(Variable.Value), ref m_WarnedName);
    }
}
