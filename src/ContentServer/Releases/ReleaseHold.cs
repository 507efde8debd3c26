namespace ContentServer.Releases;

/// <summary>One operation held at a <see cref="ReleaseStep"/>: <see cref="Reached"/> completes when it waits there; <see cref="Release"/> lets it go on.</summary>
public sealed class ReleaseHold
{
    private readonly TaskCompletionSource m_Reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_Released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Reached => m_Reached.Task;

    internal Task Released => m_Released.Task;

    public void Release() => m_Released.TrySetResult();

    internal void Reach() => m_Reached.TrySetResult();
}
