using System.Diagnostics;

namespace Engine.Desktop.Video;

/// <summary>
/// Feeds a video's sound from its own decoding process to an output. It waits for the first picture,
/// then writes a block whenever the output has room; while paused it reads nothing, so the pipe holds
/// the decoder back.
/// </summary>
internal sealed class AudioPump
{
    private readonly Process m_Process;
    private readonly IPcmOutput m_Output;
    private readonly TaskCompletionSource m_Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile TaskCompletionSource m_Running = Resumed();

    public AudioPump(Process process, IPcmOutput output, bool muted)
    {
        m_Process = process;
        m_Output = output;
        m_Output.SetMuted(muted);
    }

    /// <summary>Blocks written to the output so far.</summary>
    public int BlocksWritten { get; private set; }

    public async Task RunAsync(CancellationToken cancellation)
    {
        var errors = ChildProcess.DrainAsync(m_Process.StandardError, _ => { }, cancellation);
        try
        {
            await m_Started.Task.WaitAsync(cancellation);
            var block = new byte[m_Output.FramesPerWrite * PcmFormat.BytesPerFrame];
            var input = m_Process.StandardOutput.BaseStream;
            while (true)
            {
                await m_Running.Task.WaitAsync(cancellation);
                var length = await input.ReadAtLeastAsync(block, block.Length, throwOnEndOfStream: false, cancellation);
                if (length == 0)
                {
                    break;
                }

                // A short last block is padded with silence: the output takes whole blocks.
                Array.Clear(block, length, block.Length - length);
                while (!m_Output.NeedsData)
                {
                    await Task.Delay(5, cancellation);
                }

                m_Output.Write(block);
                if (BlocksWritten++ == 0)
                {
                    m_Output.Play();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Stopped, or the decoder went away: the pictures report what went wrong.
        }

        await errors;
    }

    /// <summary>The first picture is shown: the sound starts with it.</summary>
    public void Start() => m_Started.TrySetResult();

    public void SetPaused(bool paused)
    {
        if (paused)
        {
            m_Running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            m_Output.Pause();
        }
        else
        {
            m_Output.Resume();
            m_Running.TrySetResult();
        }
    }

    public void SetMuted(bool muted) => m_Output.SetMuted(muted);

    private static TaskCompletionSource Resumed()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        source.SetResult();
        return source;
    }
}
