using System.Diagnostics;
using System.Threading.Channels;
using Engine.Video;

namespace Engine.Desktop.Video;

/// <summary>
/// One source decoded by ffmpeg: pictures from one process, sound (when there is an output for it) from
/// a second, the frame rate from ffprobe. Picture n is due n / rate seconds after the first picture was
/// shown, on a clock that stops while paused; a paused stream reads nothing, so the pipes hold the
/// decoders back. The first failure is kept as <see cref="Error"/> and ends the processes.
/// </summary>
/// <remarks>
/// Longer than most types here: pausing, muting, closing and the start of the sound share one lock and
/// one state, and are kept together so that none can slip in between another's steps. What stands
/// alone is elsewhere: <see cref="PictureClock"/>, <see cref="PictureBuffers"/>,
/// <see cref="StreamProcesses"/> and <see cref="DecoderErrorLines"/>.
/// </remarks>
internal sealed class FfmpegVideoStream : IVideoStream
{
    /// <summary>Pictures decoded ahead of the clock; the decoder waits when they are all there.</summary>
    private const int PicturesAhead = 2;

    private readonly string m_Url;
    private readonly FfmpegVideoBackend m_Backend;
    private readonly Channel<(int Index, VideoFrame Picture)> m_Pictures =
        Channel.CreateBounded<(int, VideoFrame)>(new BoundedChannelOptions(PicturesAhead) { SingleReader = true, SingleWriter = true });
    private readonly CancellationTokenSource m_Stop = new();
    private readonly CancellationTokenSource m_Stall = new();
    private readonly StreamProcesses m_Processes;
    private readonly DecoderErrorLines m_ErrorLines = new();
    private readonly PictureClock m_Clock = new();
    private readonly PictureBuffers m_Buffers = new(PicturesAhead + 2);
    // The sound starts on the worker, while the caller may already pause, mute or show the first picture.
    private readonly object m_SoundGate = new();
    private IPcmOutput? m_Output;
    private AudioPump? m_Audio;
    private bool m_Muted;
    private bool m_SoundStarted;
    private volatile TaskCompletionSource m_Running = Resumed();
    private VideoFrame? m_Shown;
    private string? m_Error;
    private double m_FrameRate;
    private bool m_Paused;
    private bool m_Disposed;

    /// <param name="backend">Starts the processes, knows the frame rates probed before, and is told when the stream closes.</param>
    public FfmpegVideoStream(string url, VideoStreamOptions options, FfmpegVideoBackend backend, IPcmOutput? output)
    {
        m_Url = url;
        m_Backend = backend;
        m_Muted = options.Muted;
        m_Processes = new StreamProcesses(m_Stop.Token);

        // NOTE: starting a program took 1 to 28 ms, on the thread that opens the stream: the frame
        // loop's, when a page comes into view. The processes start on the backend's starting thread.
        Finished = backend.Starts.Run(() => RunAsync(options, output));
    }

    public string? Error => Volatile.Read(ref m_Error);

    public bool HasEnded => m_Pictures.Reader.Completion.IsCompleted && Error is null;

    /// <summary>Completes when every process has ended and every reader has finished.</summary>
    internal Task Finished { get; }

    /// <summary>Whether a sound process runs beside the pictures.</summary>
    internal bool HasSound
    {
        get
        {
            lock (m_SoundGate)
            {
                return m_Audio is not null;
            }
        }
    }

    internal IReadOnlyList<Process> Processes => m_Processes.All;

    /// <summary>How long the pictures may keep the reader waiting before the source counts as timed out.</summary>
    private TimeSpan StallLimit => TimeSpan.FromTicks(Math.Max(TimeSpan.FromSeconds(1).Ticks, m_Backend.Options.ReadTimeout.Ticks * 2));

    public VideoFrame? TakeFrame()
    {
        if (m_Disposed || m_Paused || Error is not null)
        {
            return null;
        }

        VideoFrame? newest = null;
        while (m_Pictures.Reader.TryPeek(out var next))
        {
            if (!m_Clock.Started)
            {
                m_Clock.Start();
                lock (m_SoundGate)
                {
                    m_SoundStarted = true;
                    m_Audio?.Start();
                }
            }

            var rate = Volatile.Read(ref m_FrameRate);
            if (next.Index > 0 && rate <= 0)
            {
                // The probe has not answered yet; the first picture needs no rate, the others do.
                break;
            }

            var due = next.Index == 0 ? 0 : next.Index / rate;
            var now = m_Clock.Now;
            if (due > now)
            {
                break;
            }

            m_Pictures.Reader.TryRead(out _);
            m_Buffers.Recycle(newest);
            newest = next.Picture;
            m_Clock.Shown(due, now);
        }

        if (newest is not null)
        {
            // The caller has copied the previous picture by now (see IVideoStream.TakeFrame).
            m_Buffers.Recycle(m_Shown);
            m_Shown = newest;
        }

        return newest;
    }

    public void SetPaused(bool paused)
    {
        lock (m_SoundGate)
        {
            if (m_Disposed || paused == m_Paused)
            {
                return;
            }

            m_Paused = paused;
            m_Audio?.SetPaused(paused);
        }

        if (paused)
        {
            m_Clock.Pause();
            m_Running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        else
        {
            m_Clock.Resume();
            m_Running.TrySetResult();
        }
    }

    public void SetMuted(bool muted)
    {
        lock (m_SoundGate)
        {
            m_Muted = muted;
            m_Audio?.SetMuted(muted);
        }
    }

    public void Dispose()
    {
        lock (m_SoundGate)
        {
            if (m_Disposed)
            {
                return;
            }

            m_Disposed = true;
        }

        m_Stop.Cancel();
        m_Processes.KillAll();

        // NOTE: the sound output is freed here, not when the pump winds down: the backend gives the
        // device back right after its streams are disposed, and the device must outlive the output.
        lock (m_SoundGate)
        {
            m_Output?.Dispose();
            m_Output = null;
        }

        m_Backend.Forget(this);
    }

    private async Task RunAsync(VideoStreamOptions options, IPcmOutput? output)
    {
        try
        {
            var video = m_Stop.IsCancellationRequested ? null : ChildProcess.TryStart(m_Backend.Options.FfmpegPath, FfmpegArguments.Pictures(m_Url, m_Backend.Options.ReadTimeout, options.Loop));
            if (video is null)
            {
                output?.Dispose();
                if (!m_Stop.IsCancellationRequested)
                {
                    var error = FfmpegErrorText.MissingProgram(m_Backend.Options.FfmpegPath);
                    Volatile.Write(ref m_Error, error);
                    m_Backend.ReportMissing(error);
                }

                return;
            }

            m_Processes.Track(video);
            m_Stall.Token.Register(OnStalled);
            var work = new List<Task> { ReadPicturesAsync(video), ProbeFrameRateAsync() };
            if (output is not null && options.Audio && StartSound(options, output) is { } sound)
            {
                work.Add(sound.RunAsync(m_Stop.Token));
            }
            else
            {
                output?.Dispose();
            }

            await Task.WhenAll(work);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>The sound's decoder and pump, in the state the caller has asked for so far; null when the stream is closed or ffmpeg would not start.</summary>
    private AudioPump? StartSound(VideoStreamOptions options, IPcmOutput output)
    {
        if (m_Stop.IsCancellationRequested || ChildProcess.TryStart(m_Backend.Options.FfmpegPath, FfmpegArguments.Sound(m_Url, m_Backend.Options.ReadTimeout, options.Loop)) is not { } process)
        {
            return null;
        }

        m_Processes.Track(process);
        lock (m_SoundGate)
        {
            if (m_Disposed)
            {
                return null;
            }

            var pump = new AudioPump(process, output, m_Muted);
            if (m_Paused)
            {
                pump.SetPaused(true);
            }

            if (m_SoundStarted)
            {
                pump.Start();
            }

            m_Output = output;
            m_Audio = pump;
            return pump;
        }
    }

    private async Task ReadPicturesAsync(Process video)
    {
        var errors = ChildProcess.DrainAsync(video.StandardError, OnErrorLine, m_Stop.Token);
        var count = 0;
        try
        {
            var reader = new PamReader(video.StandardOutput.BaseStream, m_Buffers.Rent);
            while (true)
            {
                await m_Running.Task.WaitAsync(m_Stop.Token);
                m_Stall.CancelAfter(StallLimit);
                VideoFrame? picture;
                try
                {
                    picture = await reader.ReadAsync(m_Stop.Token);
                }
                catch (EndOfStreamException)
                {
                    // The decoder ended inside a picture (it failed, or was ended): its exit code tells which.
                    picture = null;
                }

                m_Stall.CancelAfter(Timeout.InfiniteTimeSpan);
                if (picture is null)
                {
                    break;
                }

                await m_Pictures.Writer.WriteAsync((count++, picture), m_Stop.Token);
            }

            await video.WaitForExitAsync(m_Stop.Token);
            await errors;
            if (video.ExitCode != 0)
            {
                Fail(FfmpegErrorText.Reason(m_ErrorLines.ToList(), m_Url) ?? $"ffmpeg stopped with exit code {video.ExitCode}");
            }
            else if (count == 0)
            {
                Fail("it holds no pictures");
            }
            else
            {
                m_Pictures.Writer.TryComplete();
            }
        }
        catch (OperationCanceledException) when (m_Stop.IsCancellationRequested)
        {
        }
        catch (InvalidDataException e)
        {
            Fail($"the decoder's pictures could not be read ({e.Message})");
        }
        catch (IOException e)
        {
            Fail($"the decoder's output broke off ({e.Message})");
        }
        finally
        {
            m_Stall.CancelAfter(Timeout.InfiniteTimeSpan);
        }

        await errors;
    }

    private async Task ProbeFrameRateAsync()
    {
        if (m_Backend.FrameRates.TryRecall(m_Url, out var known))
        {
            Volatile.Write(ref m_FrameRate, known);
            return;
        }

        var rate = await FrameRateProbe.RunAsync(m_Backend.Options.ProbePath, m_Url, m_Backend.Options.ReadTimeout, m_Processes.Track, m_Stop.Token);
        if (rate is { } reported)
        {
            m_Backend.FrameRates.Remember(m_Url, reported);
        }

        Volatile.Write(ref m_FrameRate, rate ?? FrameRateProbe.Fallback);
    }

    private void OnErrorLine(string line)
    {
        m_ErrorLines.Add(line);
        if (FfmpegErrorText.IsTimeOut(line))
        {
            Fail(FfmpegErrorText.TimedOut);
        }
    }

    private void OnStalled() =>
        Fail($"{FfmpegErrorText.TimedOut} (nothing arrived for {StallLimit.TotalSeconds:0.#} s)");

    /// <summary>Keeps the first failure and ends the processes, so nothing more is decoded.</summary>
    private void Fail(string reason)
    {
        if (m_Stop.IsCancellationRequested)
        {
            return;
        }

        if (Interlocked.CompareExchange(ref m_Error, FfmpegErrorText.Sentence(m_Url, reason), null) is null)
        {
            m_Processes.KillAll();
        }
    }

    private void Release()
    {
        m_Processes.Release();
        m_Stall.Dispose();
    }

    private static TaskCompletionSource Resumed()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        source.SetResult();
        return source;
    }
}
