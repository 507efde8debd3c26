using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace ArSceneBench;

/// <summary>
/// The Viewer as a child process in a window, on the virtual camera, with its frame statistics switched
/// on and the brochure script: it notes when each phase line arrives (on the monotonic clock the frame
/// statistics use) and samples the process and its children while it runs.
/// </summary>
internal sealed partial class ViewerRun
{
    private readonly object m_Gate = new();
    private readonly List<(string Phase, double AtMs)> m_Marks = [];
    private readonly Queue<string> m_Tail = new();
    private readonly List<(int? Page, double AtMs)> m_DeskChanges = [];

    public IReadOnlyList<(string Phase, double AtMs)> Marks => m_Marks;

    /// <summary>
    /// The first picture the virtual camera drew after each key changed its page (null for none), on
    /// the monotonic clock: the Viewer logs the time the picture was drawn, not when the line came.
    /// </summary>
    public IReadOnlyList<(int? Page, double AtMs)> DeskChanges => m_DeskChanges;

    public IReadOnlyList<ProcessSample> Samples { get; private set; } = [];

    public IReadOnlyList<FrameLine> Frames { get; private set; } = [];

    public int ExitCode { get; private set; }

    public string Tail => string.Join('\n', m_Tail);

    /// <summary>
    /// A short run without a window on the same data directory, as a reader's first start: the Viewer
    /// builds its demo site then, once per build of the program, so the measured run serves a site
    /// built before, as a reader's Viewer does on every later start.
    /// </summary>
    public static void FirstRun(string root)
    {
        var info = ViewerStart("--data-dir", Path.Combine(root, "data"), "--headless", "--seconds", "1", "--log-file", Path.Combine(root, "first-run.log"));
        using var process = Process.Start(info) ?? throw new BenchException("The Viewer could not be started.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill();
        }

        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(Path.Combine(root, "data", "demo-site", "server.json")))
        {
            throw new BenchException($"The Viewer's first run did not build its demo site (exit {process.ExitCode}; log: {Path.Combine(root, "first-run.log")}).");
        }
    }

    public static ViewerRun Run(string root, string script, int width, int height, string cameraResolution, TimeSpan limit)
    {
        var run = new ViewerRun();
        var scriptFile = Path.Combine(root, "brochure.script");
        File.WriteAllText(scriptFile, script);
        var stats = Path.Combine(root, "frames.tsv");
        var info = ViewerStart(
            "--data-dir", Path.Combine(root, "data"), "--camera", "virtual", "--camera-resolution", cameraResolution, "--script", scriptFile,
            "--frame-stats", stats, "--log-file", Path.Combine(root, "viewer.log"),
            "--window-width", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--window-height", height.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seconds", ((int)limit.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--open-command", "true", "--share-command", "true");

        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => run.OnLine(e.Data);
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        using (var sampler = new ProcessSampler(process.Id))
        {
            if (!process.WaitForExit(limit + TimeSpan.FromSeconds(30)))
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
            run.Samples = sampler.Samples;
        }

        run.ExitCode = process.ExitCode;
        run.Frames = File.Exists(stats) ? FrameLine.ReadFile(stats) : [];
        return run;
    }

    private void OnLine(string? line)
    {
        var at = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        if (line is null)
        {
            return;
        }

        lock (m_Gate)
        {
            m_Tail.Enqueue(line);
            if (m_Tail.Count > 30)
            {
                m_Tail.Dequeue();
            }

            if (DeskChangeLine().Match(line) is { Success: true } change)
            {
                int? page = change.Groups[1].Success ? int.Parse(change.Groups[1].Value, CultureInfo.InvariantCulture) : null;
                m_DeskChanges.Add((page, double.Parse(change.Groups[2].Value, CultureInfo.InvariantCulture)));
            }

            var mark = line.IndexOf(BrochureScript.PhasePrefix, StringComparison.Ordinal);
            if (mark >= 0)
            {
                m_Marks.Add((line[(mark + BrochureScript.PhasePrefix.Length)..].Trim(), at));
            }
        }
    }

    /// <summary>The Viewer built beside the bench, through dotnet, with both of its streams read by the caller.</summary>
    private static ProcessStartInfo ViewerStart(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Viewer.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    }

    [GeneratedRegex(@"Virtual camera: (?:page (\d+)|no page) in view from ([0-9.]+) ms")]
    private static partial Regex DeskChangeLine();
}
