using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Work posted from the thread pool (finished I/O, say) that must touch engine state.
/// It runs on the main thread in the completion phase of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_Pending = new();

    public void Post(Action action) => m_Pending.Enqueue(action);

    internal int Drain(Action<Exception> onError)
    {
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
