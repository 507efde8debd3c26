/*
 * Launches the content server through the dotnet host and hands back an instance once the server
 * reports that it serves. Start wires both output streams to one handler, which collects each line
 * and completes a task when the ready line appears. That task races the process's exit and a
 * timeout, and losing the race ends in an exception carrying the collected output. The caller owns
 * the returned instance, and disposing it ends the process.
 */
using System.Diagnostics;
using System.Text;

namespace ServerBench;

/// <summary>The content server as its own process from its command line, so the load generator does not share its threads.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();

    private ServerProcess(Process process, int port)
    {
        m_Process = process;
        BaseAddress = "http://127.0.0.1:" + port;
    }

    public string BaseAddress { get; }

    public static ServerProcess Start(int port, params string[] arguments)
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
        // Made before the process starts because the handler below writes into its buffer.
        var server = new ServerProcess(process, port);
        var serving = new TaskCompletionSource();
        void Take(string? line)
        {
            // A null line marks the end of a redirected stream, not output.
            if (line is null)
            {
                return;
            }

            // The two streams raise their events on pool threads, so both may append at once.
            lock (server.m_Output)
            {
                server.m_Output.AppendLine(line);
            }

            if (line.StartsWith("Serving ", StringComparison.Ordinal))
            {
                serving.TrySetResult();
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        // Reading must begin for the events to fire, and it keeps the pipes drained so the server
        // can't block on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (Task.WhenAny(serving.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30))).GetAwaiter().GetResult() != serving.Task)
        {
            server.Dispose();
            lock (server.m_Output)
            {
                throw new InvalidOperationException($"The content server did not start: {server.m_Output}");
            }
        }

        return server;
    }

    public void Dispose()
    {
        // Kill is only for a process still running; one that exited by itself just has its handle
        // released.
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit();
        }

        m_Process.Dispose();
    }
}
