using System.Diagnostics;

namespace Engine.Desktop.Video;

/// <summary>The programs one stream started; any started after the stream was told to stop is ended at once.</summary>
internal sealed class StreamProcesses
{
    private readonly List<Process> m_Processes = [];
    private readonly CancellationToken m_Stop;

    public StreamProcesses(CancellationToken stop) => m_Stop = stop;

    public IReadOnlyList<Process> All
    {
        get
        {
            lock (m_Processes)
            {
                return m_Processes.ToArray();
            }
        }
    }

    public void Track(Process process)
    {
        lock (m_Processes)
        {
            m_Processes.Add(process);
            if (!m_Stop.IsCancellationRequested)
            {
                return;
            }
        }

        // Started while the stream was being disposed.
        ChildProcess.Kill(process);
    }

    public void KillAll()
    {
        foreach (var process in All)
        {
            ChildProcess.Kill(process);
        }
    }

    /// <summary>Ends every program and waits until each is gone.</summary>
    public void Release()
    {
        foreach (var process in All)
        {
            ChildProcess.Kill(process);

            // A killed program lingers until it is reaped; the stream is finished only when it is gone.
            try
            {
                process.WaitForExit(2_000);
            }
            catch (InvalidOperationException)
            {
                // It never started.
            }

            process.Dispose();
        }
    }
}
