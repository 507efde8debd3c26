namespace Engine.Audio;

/// <summary>An exposed mixer parameter: a name and a value in dB.</summary>
public sealed class AudioMixerParameter
{
    public string Name = string.Empty;

    public float Value;
}
