namespace Engine.Audio;

/// <summary>A named group of a mixer whose loudness follows one of the mixer's parameters.</summary>
public sealed class AudioMixerGroup
{
    public string Name = string.Empty;

    /// <summary>The parameter, in dB, that sets the group's gain; empty for a group at full volume.</summary>
    public string VolumeParameter = string.Empty;
}
