using Engine.Desktop.Video;

namespace Integration.Tests.Video;

/// <summary>Stands in for a sound card, which this machine does not have: takes every block at once and remembers.</summary>
internal sealed class RecordingPcmOutput : IPcmOutput
{
    private long m_Bytes;

    public int FramesPerWrite => 1024;

    public bool NeedsData => !IsDisposed && !IsPaused;

    public long BytesWritten => Interlocked.Read(ref m_Bytes);

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsMuted { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Write(ReadOnlySpan<byte> pcm) => Interlocked.Add(ref m_Bytes, pcm.Length);

    public void Play() => IsPlaying = true;

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    public void SetMuted(bool muted) => IsMuted = muted;

    public void Dispose() => IsDisposed = true;
}
