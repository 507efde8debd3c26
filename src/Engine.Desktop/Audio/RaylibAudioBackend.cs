using Engine.Audio;
using Engine.Logging;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays clips on the machine's sound device. Without a device it says so once and accepts every call
/// silently; the engine keeps time by the game clock either way. Dispose it before the process ends:
/// it frees its voices, then its sounds, then its share of the device, in that order.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceWarning = "No audio device is available; sound is off.";

    private readonly Logger m_Log;

    // Opening the device searches the sound systems, which takes a while: it runs beside the start-up
    // and only the first use of sound waits for it.
    private readonly Task<AudioDeviceLease?> m_Opening;
    private readonly Dictionary<AudioClip, DeviceSound?> m_Sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (AudioClip Clip, DeviceVoice? Device)> m_Voices = [];
    private int m_LastVoice;
    private bool m_Disposed;

    public RaylibAudioBackend(Logger log)
    {
        m_Log = log;
        m_Opening = Task.Run(() =>
        {
            var device = AudioDeviceLease.TryOpen();
            if (device is null)
            {
                m_Log.Warning(NoDeviceWarning);
            }

            return device;
        });
    }

    public bool IsReady => Device is not null && !m_Disposed;

    private AudioDeviceLease? Device => m_Opening.GetAwaiter().GetResult();

    public void LoadClip(AudioClip clip)
    {
        if (!IsReady || m_Sounds.ContainsKey(clip))
        {
            return;
        }

        DeviceSound? sound;
        string reason;
        lock (AudioDeviceLease.Gate)
        {
            sound = DeviceSound.TryLoad(clip, out reason);
        }

        // NOTE: a clip the device cannot decode is remembered as silent, so it is reported once.
        m_Sounds[clip] = sound;
        if (sound is null)
        {
            m_Log.Warning($"Sound {clip.Name} cannot be played: {reason}. It stays silent.");
        }
    }

    public void UnloadClip(AudioClip clip)
    {
        lock (AudioDeviceLease.Gate)
        {
            foreach (var (id, voice) in m_Voices.Where(v => ReferenceEquals(v.Value.Clip, clip)).ToArray())
            {
                voice.Device?.Dispose();
                m_Voices.Remove(id);
            }

            if (m_Sounds.Remove(clip, out var sound))
            {
                sound?.Dispose();
            }
        }
    }

    public AudioVoice CreateVoice(AudioClip clip)
    {
        var id = ++m_LastVoice;
        DeviceVoice? device = null;
        if (IsReady)
        {
            LoadClip(clip);
            if (m_Sounds[clip] is { } sound)
            {
                lock (AudioDeviceLease.Gate)
                {
                    device = new DeviceVoice(sound);
                }
            }
        }

        m_Voices[id] = (clip, device);
        return new AudioVoice(id);
    }

    public void ReleaseVoice(AudioVoice voice)
    {
        if (m_Voices.Remove(voice.Id, out var entry))
        {
            OnDevice(entry.Device, d => d.Dispose());
        }
    }

    public void Play(AudioVoice voice) => OnDevice(voice, d => d.Play());

    public void Stop(AudioVoice voice) => OnDevice(voice, d => d.Stop());

    public void Pause(AudioVoice voice) => OnDevice(voice, d => d.Pause());

    public void Resume(AudioVoice voice) => OnDevice(voice, d => d.Resume());

    public void SetVolume(AudioVoice voice, float volume) => OnDevice(voice, d => d.SetVolume(Math.Max(0f, volume)));

    /// <summary>The device's sounds cannot repeat on their own; the engine restarts a looping voice at each pass.</summary>
    public void SetLooping(AudioVoice voice, bool loop)
    {
    }

    public bool IsVoicePlaying(AudioVoice voice)
    {
        var playing = false;
        OnDevice(voice, d => playing = d.IsPlaying);
        return playing;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        lock (AudioDeviceLease.Gate)
        {
            // Voices share their sound's samples, and the device must outlive every sound.
            foreach (var (_, voice) in m_Voices)
            {
                voice.Device?.Dispose();
            }

            foreach (var (_, sound) in m_Sounds)
            {
                sound?.Dispose();
            }

            m_Voices.Clear();
            m_Sounds.Clear();
        }

        Device?.Dispose();
    }

    private void OnDevice(AudioVoice voice, Action<DeviceVoice> action)
    {
        if (m_Voices.TryGetValue(voice.Id, out var entry))
        {
            OnDevice(entry.Device, action);
        }
    }

    private static void OnDevice(DeviceVoice? device, Action<DeviceVoice> action)
    {
        if (device is null)
        {
            return;
        }

        lock (AudioDeviceLease.Gate)
        {
            action(device);
        }
    }
}
