using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// One playing instance of a <see cref="DeviceSound"/>: it shares the sound's samples and has its own
/// position and volume. Freed on dispose, which must come before its sound is freed. Call under the device gate.
/// </summary>
internal sealed class DeviceVoice : IDisposable
{
    private readonly Sound m_Alias;
    private bool m_Freed;

    public DeviceVoice(DeviceSound sound)
    {
        Sound = sound;
        m_Alias = Raylib.LoadSoundAlias(sound.Sound);
    }

    public DeviceSound Sound { get; }

    public bool IsPlaying => !m_Freed && Raylib.IsSoundPlaying(m_Alias);

    public void Play() => Raylib.PlaySound(m_Alias);

    public void Stop() => Raylib.StopSound(m_Alias);

    public void Pause() => Raylib.PauseSound(m_Alias);

    public void Resume() => Raylib.ResumeSound(m_Alias);

    public void SetVolume(float volume) => Raylib.SetSoundVolume(m_Alias, volume);

    public void Dispose()
    {
        if (!m_Freed)
        {
            m_Freed = true;
            Raylib.StopSound(m_Alias);
            Raylib.UnloadSoundAlias(m_Alias);
        }
    }
}
