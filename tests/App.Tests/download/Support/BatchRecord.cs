using Engine.Routines;

namespace App.Tests.Download.Support;

/// <summary>What the callbacks of one batch heard, and in which frames.</summary>
internal sealed class BatchRecord
{
    private readonly DownloadWorld m_World;

    public BatchRecord(DownloadWorld world)
    {
        m_World = world;
    }

    public Routine? Routine { get; set; }

    public List<bool> Completed { get; } = [];

    public List<int> Progress { get; } = [];

    /// <summary>The frame of the last completion call; -1 before.</summary>
    public int CompletedInFrame { get; private set; } = -1;

    public bool IsCompleted => Completed.Count > 0;

    /// <summary>Runs in the completion callback, as the app starts its next batch from there.</summary>
    public Action<bool>? Then { get; set; }

    public void OnCompleted(bool ok)
    {
        Completed.Add(ok);
        CompletedInFrame = m_World.Frame;
        Then?.Invoke(ok);
    }

    public void OnProgress(int percentage) => Progress.Add(percentage);
}
