/*
 * Records each backend call as a line of text, in call order, so that tests can compare what the
 * engine asked for. Voices are only numbers here, and no playing state is kept.
 */
using System.Globalization;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Stands in for a sound card: plays nothing and writes down every call the engine makes.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// Raised before use, so the first voice has id 1. Releasing a voice does not give its number
    /// back, which lets tests tell a new voice from a reused one.
    /// </summary>
    private int m_LastVoice;

    public List<string> Calls { get; } = [];

    /// <summary>
    /// Holds the last volume set for each voice id. Entries stay after the voice is released.
    /// </summary>
    public Dictionary<int, float> Volumes { get; } = [];

    public bool IsReady => true;

    public void LoadClip(AudioClip clip) => Calls.Add("LoadClip " + clip.Name);

    public void UnloadClip(AudioClip clip) => Calls.Add("UnloadClip " + clip.Name);

    public AudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new AudioVoice(++m_LastVoice);
        Calls.Add($"CreateVoice {clip.Name} -> {voice.Id}");
        return voice;
    }

    public void ReleaseVoice(AudioVoice voice) => Calls.Add("ReleaseVoice " + voice.Id);

    public void Play(AudioVoice voice) => Calls.Add("Play " + voice.Id);

    public void Stop(AudioVoice voice) => Calls.Add("Stop " + voice.Id);

    public void Pause(AudioVoice voice) => Calls.Add("Pause " + voice.Id);

    public void Resume(AudioVoice voice) => Calls.Add("Resume " + voice.Id);

    public void SetVolume(AudioVoice voice, float volume)
    {
        Volumes[voice.Id] = volume;
        // The invariant culture keeps the decimal point the same on every machine, and at most
        // three decimals are written, so 0.3f gives "0.3".
        Calls.Add($"SetVolume {voice.Id} {volume.ToString("0.###", CultureInfo.InvariantCulture)}");
    }

    public void SetLooping(AudioVoice voice, bool loop) => Calls.Add($"SetLooping {voice.Id} {loop}");

    /// <summary>
    /// Always false, even after Play, so a source that reports playing in these tests cannot have
    /// taken it from here.
    /// </summary>
    public bool IsVoicePlaying(AudioVoice voice) => false;

    /// <summary>The calls other than volume changes, which most tests do not care about.</summary>
    public IReadOnlyList<string> Transport() => Calls.Where(c => !c.StartsWith("SetVolume", StringComparison.Ordinal)).ToArray();
}
