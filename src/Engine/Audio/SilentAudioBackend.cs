/*
 * Does nothing for playback calls and reports no device and no playing voice, so callers can run
 * unchanged without sound.
 */
namespace Engine.Audio;

/// <summary>The backend for machines and runs without sound: every call is accepted and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int m_LastVoice;

    public bool IsReady => false;

    public void LoadClip(AudioClip clip)
    {
    }

    public void UnloadClip(AudioClip clip)
    {
    }

    /// <summary>
    /// Counting up before use makes the first id 1, because id 0 is AudioVoice.None and AudioSource
    /// would take it for having no voice.
    /// </summary>
    public AudioVoice CreateVoice(AudioClip clip) => new(++m_LastVoice);

    public void ReleaseVoice(AudioVoice voice)
    {
    }

    public void Play(AudioVoice voice)
    {
    }

    public void Stop(AudioVoice voice)
    {
    }

    public void Pause(AudioVoice voice)
    {
    }

    public void Resume(AudioVoice voice)
    {
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
    }

    public void SetLooping(AudioVoice voice, bool loop)
    {
    }

    public bool IsVoicePlaying(AudioVoice voice) => false;
}
