using System.Collections.Concurrent;

namespace Engine.Desktop.Video;

/// <summary>
/// One thread on which streams start their programs, in the order they were opened, so the frame loop
/// only hands the start over. Whatever a start awaits continues on the thread pool.
/// </summary>
/// <remarks>
/// NOTE: a thread of its own per stream cost the frame loop 0.7 to 1.6 ms for each trailer of a page
/// coming into view, waiting for the new thread to run; the thread pool, when busy, can hold a start
/// back for long.
/// </remarks>
internal sealed class StreamStarts : IDisposable
{
    private readonly BlockingCollection<Action> m_Work = [];

    public StreamStarts()
    {
        new Thread(Work) { IsBackground = true, Name = "Video stream starts" }.Start();
    }

    /// <summary>Runs <paramref name="start"/> on the starting thread; the task ends when the one it returns does.</summary>
    public Task Run(Func<Task> start)
    {
        var started = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            m_Work.Add(() =>
            {
                try
                {
                    started.SetResult(start());
                }
                catch (Exception ex)
                {
                    started.SetException(ex);
                }
            });
        }
        catch (InvalidOperationException)
        {
            // Shut down: a stream opened after that starts on the caller's thread.
            return start();
        }

        return started.Task.Unwrap();
    }

    public void Dispose() => m_Work.CompleteAdding();

    private void Work()
    {
        foreach (var start in m_Work.GetConsumingEnumerable())
        {
            start();
        }
    }
}
