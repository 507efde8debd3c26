using Engine.Desktop.Audio;
using Engine.Logging;
using Engine.Video;

namespace Engine.Desktop.Video;

/// <summary>
/// Plays video sources with the ffmpeg program as child processes: http, https and file addresses, with
/// their sound on the sound device when the machine has one. Missing ffmpeg, a missing file, a source
/// that is not a video, a refused connection and a server that stops sending each become the stream's
/// error text. Dispose it before the process ends: it ends every stream's processes, then gives back
/// its share of the sound device.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend, IDisposable
{
    public const string NoSoundDevice = "No audio device is available; videos play without sound.";

    private readonly FfmpegVideoOptions m_Options;
    private readonly AudioDeviceLease? m_Device;
    private readonly Func<IPcmOutput?>? m_Outputs;
    private readonly List<FfmpegVideoStream> m_Open = [];
    private bool m_Disposed;
    private int m_MissingReported;

    public FfmpegVideoBackend(FfmpegVideoOptions options)
    {
        m_Options = options;
        if (!options.Audio)
        {
            return;
        }

        m_Device = AudioDeviceLease.TryOpen();
        if (m_Device is null)
        {
            options.Log?.Warning(NoSoundDevice);
            return;
        }

        m_Outputs = DeviceAudioOutput.TryCreate;
    }

    /// <summary>A backend whose sound goes to the given outputs instead of the device.</summary>
    internal FfmpegVideoBackend(FfmpegVideoOptions options, Func<IPcmOutput?>? outputs)
    {
        m_Options = options;
        m_Outputs = options.Audio ? outputs : null;
    }

    internal FfmpegVideoOptions Options => m_Options;

    /// <summary>The thread the streams' processes start on.</summary>
    internal StreamStarts Starts { get; } = new();

    /// <summary>Frame rates probed in the last minutes, by source.</summary>
    internal FrameRateMemory FrameRates { get; } = new(TimeSpan.FromMinutes(10));

    /// <summary>Whether sources are played with their sound.</summary>
    public bool PlaysSound => m_Outputs is not null && !m_Disposed;

    /// <summary>Streams opened and not yet disposed.</summary>
    internal IReadOnlyList<FfmpegVideoStream> OpenStreams
    {
        get
        {
            lock (m_Open)
            {
                return m_Open.ToArray();
            }
        }
    }

    public IVideoStream Open(string url, VideoStreamOptions options)
    {
        if (m_Disposed)
        {
            return new UnavailableVideoBackend.FailedStream("Video playback has been shut down.");
        }

        if (!IsPlayableAddress(url))
        {
            return new UnavailableVideoBackend.FailedStream(
                FfmpegErrorText.Sentence(url, "only http, https and file addresses can be played"));
        }

        var output = options.Audio && PlaysSound ? m_Outputs!() : null;
        var stream = new FfmpegVideoStream(url, options, this, output);

        lock (m_Open)
        {
            m_Open.Add(stream);
        }

        return stream;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        foreach (var stream in OpenStreams)
        {
            stream.Dispose();
        }

        Starts.Dispose();
        m_Device?.Dispose();
    }

    private static bool IsPlayableAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file";

    /// <summary>A missing ffmpeg is logged once, not once per source; called from the stream's worker.</summary>
    internal void ReportMissing(string error)
    {
        if (Interlocked.Exchange(ref m_MissingReported, 1) == 0)
        {
            m_Options.Log?.Error(error);
        }
    }

    /// <summary>A stream is closed; called by the stream.</summary>
    internal void Forget(FfmpegVideoStream stream)
    {
        lock (m_Open)
        {
            m_Open.Remove(stream);
        }
    }
}
