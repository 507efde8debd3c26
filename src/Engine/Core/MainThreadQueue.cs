using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Work posted from the thread pool (finished I/O, say) that must touch engine state.
/// It runs on the main thread in the completion phase of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_Pending = new();
    private readonly ManualResetEventSlim m_Posted = new(false);

    public void Post(Action action)
    {
        m_Pending.Enqueue(action);
        m_Posted.Set();
    }

    /// <summary>Blocks until work has been posted since the last drain, or <paramref name="timeout"/> has passed.</summary>
    internal bool WaitForPost(TimeSpan timeout) => !m_Pending.IsEmpty || m_Posted.Wait(timeout);

    internal int Drain(Action<Exception> onError)
    {
        // Reset before taking work: a post that lands meanwhile sets it again and is seen by the next wait.
        m_Posted.Reset();
        var count = 0;
        while (m_Pending.TryDequeue(out var action))
        {
            count++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }

        return count;
    }
}
