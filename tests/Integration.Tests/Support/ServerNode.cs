using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Integration.Tests.Support;

/// <summary>
/// The content server as its own process, started from the command line as an operator starts it
/// (<c>dotnet ContentServer.dll --site ... --token-file ... --urls ... --postgres ...</c>), so a test can
/// stop it the hard way.
/// </summary>
internal sealed class ServerNode : IDisposable
{
    private const int SignalContinue = 18;
    private const int SignalStop = 19;

    private static readonly TimeSpan s_StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();

    private ServerNode(Process process, int port)
    {
        m_Process = process;
        Port = port;
    }

    public int Port { get; }

    public string BaseAddress => "http://127.0.0.1:" + Port;

    /// <summary>Everything the process wrote to its standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (m_Output)
            {
                return m_Output.ToString();
            }
        }
    }

    public bool HasExited => m_Process.HasExited;

    public int ExitCode => m_Process.ExitCode;

    /// <summary>
    /// Starts a serving node on a port that was free a moment ago; tests run side by side, so another
    /// may take the port between the look and the bind: then it starts again on another one.
    /// </summary>
    public static ServerNode StartServing(params string[] arguments)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Start(global::Tests.Shared.NginxServer.FreePort(), waitUntilServing: true, arguments);
            }
            catch (InvalidOperationException ex) when (attempt < 3 && ex.Message.Contains("address already in use", StringComparison.Ordinal))
            {
            }
        }
    }

    /// <summary>Starts the process; with <paramref name="waitUntilServing"/> returns once it says it serves.</summary>
    public static ServerNode Start(int port, bool waitUntilServing, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:" + port);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = start };
        var node = new ServerNode(process, port);
        var serving = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) => node.Take(e.Data, serving);
        process.ErrorDataReceived += (_, e) => node.Take(e.Data, serving);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (waitUntilServing)
        {
            var exited = process.WaitForExitAsync();
            var first = Task.WhenAny(serving.Task, exited, Task.Delay(s_StartLimit)).GetAwaiter().GetResult();
            if (first != serving.Task)
            {
                node.Dispose();
                throw new InvalidOperationException($"The server node on port {port} did not start: {node.Output}");
            }
        }

        return node;
    }

    /// <summary>Waits for the process to end by itself.</summary>
    public void WaitForExit()
    {
        if (!m_Process.WaitForExit(s_StartLimit))
        {
            throw new InvalidOperationException($"The server node on port {Port} is still running: {Output}");
        }

        m_Process.WaitForExit();
    }

    /// <summary>Ends the process at once, as a crash or a pulled plug would: no orderly stop.</summary>
    public void Kill()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit();
        }
    }

    /// <summary>
    /// Stops the process where it stands (SIGSTOP), as a node hung on a lock or swapped out would: the
    /// system still completes connections to its port, but nothing answers them until <see cref="Thaw"/>.
    /// </summary>
    public void Freeze() => Signal(SignalStop);

    /// <summary>Lets a frozen process go on (SIGCONT).</summary>
    public void Thaw() => Signal(SignalContinue);

    public void Dispose()
    {
        Kill();
        m_Process.Dispose();
    }

    private void Signal(int signal)
    {
        if (kill(m_Process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"Signal {signal} to the server node on port {Port} failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private void Take(string? line, TaskCompletionSource serving)
    {
        if (line is null)
        {
            return;
        }

        lock (m_Output)
        {
            m_Output.AppendLine(line);
        }

        if (line.StartsWith("Serving ", StringComparison.Ordinal))
        {
            serving.TrySetResult();
        }
    }
}
