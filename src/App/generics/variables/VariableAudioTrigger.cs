using Engine.Audio;
using Engine.Objects;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>Keeps a sound playing while a shared number is below a threshold (a low-health alarm), and stops it otherwise.</summary>
[ContentType]
public class VariableAudioTrigger : Behaviour
{
    public AudioSource AudioSource = null!;

    public FloatVariable Variable = null!;

    public FloatReference LowThreshold = new();

    private bool m_Reported;

    protected override void Update()
    {
        if (!this.Has(AudioSource, nameof(AudioSource), ref m_Reported) || !this.Has(Variable, nameof(Variable), ref m_Reported)
            || !this.Has(LowThreshold, nameof(LowThreshold), ref m_Reported))
        {
            return;
        }

        if (Variable.Value < LowThreshold.Value)
        {
            if (!AudioSource.IsPlaying)
            {
                AudioSource.Play();
            }
        }
        else if (AudioSource.IsPlaying)
        {
            AudioSource.Stop();
        }
    }
}
