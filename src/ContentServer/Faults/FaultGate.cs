namespace ContentServer.Faults;

/// <summary>
/// Holds a response in the middle of its body until a test lets it go, so "while the body is
/// arriving" is a state a test can reach without guessing at timings.
/// </summary>
public sealed class FaultGate
{
    private readonly TaskCompletionSource m_Reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_Released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when a response has sent its first bytes and stopped at the gate.</summary>
    public Task Reached => m_Reached.Task;

    public bool IsReleased => m_Released.Task.IsCompleted;

    /// <summary>Lets every held response send the rest of its body.</summary>
    public void Release() => m_Released.TrySetResult();

    internal async Task HoldAsync(CancellationToken aborted)
    {
        m_Reached.TrySetResult();
        await m_Released.Task.WaitAsync(aborted);
    }
}
