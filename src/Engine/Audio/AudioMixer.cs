using Engine.Assets;
using Engine.Registry;

namespace Engine.Audio;

/// <summary>
/// Groups that sources play through, each with its loudness on an exposed parameter in dB. A group's
/// gain is 10^(dB/20); at <see cref="SilenceDecibels"/> or below it is silence.
/// </summary>
[ContentType]
public sealed class AudioMixer : DataAsset
{
    public const float SilenceDecibels = -80f;

    public List<AudioMixerGroup> Groups = [];

    public List<AudioMixerParameter> Parameters = [];

    /// <summary>Linear gain of a level in dB: 0 dB is 1, −6.02 dB is 0.5, −80 dB or less is 0.</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= SilenceDecibels || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>Sets an exposed parameter; false, with nothing changed, for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (float.IsNaN(decibels) || FindParameter(name) is not { } parameter)
        {
            return false;
        }

        parameter.Value = decibels;
        return true;
    }

    /// <summary>Reads an exposed parameter; false for an unknown name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        var parameter = FindParameter(name);
        decibels = parameter?.Value ?? 0f;
        return parameter is not null;
    }

    /// <summary>The linear gain of a group now; false for an unknown group.</summary>
    public bool TryGetGroupGain(string group, out float gain)
    {
        var found = Groups.Find(g => g.Name == group);
        if (found is null)
        {
            gain = 1f;
            return false;
        }

        gain = string.IsNullOrEmpty(found.VolumeParameter) || !GetFloat(found.VolumeParameter, out var decibels)
            ? 1f
            : DecibelsToGain(decibels);
        return true;
    }

    protected internal override void OnLoaded()
    {
        // NOTE: content may write null into a list; such entries name nothing and are dropped.
        Groups.RemoveAll(g => g is null);
        Parameters.RemoveAll(p => p is null);
        var log = Context?.Log;
        foreach (var duplicate in Parameters.GroupBy(p => p.Name).Where(g => g.Count() > 1))
        {
            log?.Warning($"Audio mixer {Name} has the parameter \"{duplicate.Key}\" {duplicate.Count()} times; the first one is used.");
        }

        foreach (var group in Groups.Where(g => !string.IsNullOrEmpty(g.VolumeParameter) && FindParameter(g.VolumeParameter) is null))
        {
            log?.Warning($"Audio mixer {Name}: group \"{group.Name}\" names the unknown parameter \"{group.VolumeParameter}\" and plays at full volume.");
        }
    }

    private AudioMixerParameter? FindParameter(string name) => Parameters.Find(p => p.Name == name);
}
