using Engine.Desktop.Audio;
using Raylib_cs;

namespace Engine.Desktop.Video;

/// <summary>A video's sound as an audio stream on the sound device; freed on dispose, before the device lease is given back.</summary>
internal sealed unsafe class DeviceAudioOutput : IPcmOutput
{
    /// <summary>The device lease sets the stream buffers to this many frames; a larger write would be dropped.</summary>
    private const int BufferFrames = 4096;

    private readonly AudioStream m_Stream;
    private bool m_Freed;

    private DeviceAudioOutput(AudioStream stream)
    {
        m_Stream = stream;
    }

    public int FramesPerWrite => BufferFrames;

    public bool NeedsData
    {
        get
        {
            lock (AudioDeviceLease.Gate)
            {
                return !m_Freed && Raylib.IsAudioStreamProcessed(m_Stream);
            }
        }
    }

    /// <summary>A stream on the device the caller holds a lease on; null when the device refuses one.</summary>
    public static DeviceAudioOutput? TryCreate()
    {
        lock (AudioDeviceLease.Gate)
        {
            var stream = Raylib.LoadAudioStream(PcmFormat.SampleRate, 16, PcmFormat.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                return null;
            }

            return new DeviceAudioOutput(stream);
        }
    }

    public void Write(ReadOnlySpan<byte> pcm)
    {
        lock (AudioDeviceLease.Gate)
        {
            if (m_Freed)
            {
                return;
            }

            fixed (byte* samples = pcm)
            {
                Raylib.UpdateAudioStream(m_Stream, samples, Math.Min(BufferFrames, pcm.Length / PcmFormat.BytesPerFrame));
            }
        }
    }

    public void Play() => OnDevice(() => Raylib.PlayAudioStream(m_Stream));

    public void Pause() => OnDevice(() => Raylib.PauseAudioStream(m_Stream));

    public void Resume() => OnDevice(() => Raylib.ResumeAudioStream(m_Stream));

    public void SetMuted(bool muted) => OnDevice(() => Raylib.SetAudioStreamVolume(m_Stream, muted ? 0f : 1f));

    public void Dispose()
    {
        lock (AudioDeviceLease.Gate)
        {
            if (m_Freed)
            {
                return;
            }

            m_Freed = true;
            Raylib.StopAudioStream(m_Stream);
            Raylib.UnloadAudioStream(m_Stream);
        }
    }

    private void OnDevice(Action action)
    {
        lock (AudioDeviceLease.Gate)
        {
            if (!m_Freed)
            {
                action();
            }
        }
    }
}
