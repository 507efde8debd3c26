using System.Net.Sockets;
using System.Runtime;
using Engine.Configuration;
using Engine.Desktop.Window;
using Engine.Logging;
using Engine.Platform;
using Engine.Vision;

namespace Viewer;

/// <summary>The command line: read the settings, start the Viewer, turn failures into exit codes and clear sentences.</summary>
public static class ViewerProgram
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        ProcessMemory.ConfigureNativeHeap();
        if (args.Contains(SettingsLoader.SampleOption) && !CommandLineReader.AsksForHelp(args))
        {
            Console.Out.Write(SettingsLoader.Sample(new ViewerSettings()));
            return ExitOk;
        }

        ViewerSettings settings;
        try
        {
            settings = ViewerSettings.LoadForProcess(args);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }

        if (settings.HelpRequested)
        {
            Console.Out.Write(SettingsLoader.Usage(new ViewerSettings()));
            return ExitOk;
        }

        if (settings.VersionRequested)
        {
            Console.Out.WriteLine(ProductVersion.Line("Viewer"));
            return ExitOk;
        }

        if (!settings.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("There is no display to open a window on (DISPLAY is not set). Run with --headless to run without a window.");
            return ExitUsage;
        }

        // A desktop program keeps a log even when nobody asked for one: that is where a fault is found later.
        FileLogRotation? rotation = null;
        if (string.IsNullOrEmpty(settings.LogFile))
        {
            var path = DefaultLogFile.PathFor(ViewerSession.DeviceOptionsFor(settings));
            if (DefaultLogFile.CanOpen(path, out var reason))
            {
                settings.LogFile = path;
                rotation = FileLogRotation.Default;
            }
            else
            {
                // Not worth refusing to start over: the run goes on, logging to the console only.
                Console.Error.WriteLine(LogFormat.Line(LogLevel.Warning, $"The log cannot be kept in {path} ({reason}); it goes to the console only."));
            }
        }

        var crash = new CrashReport(settings.LogFile);
        crash.Install();
        try
        {
            return RunSession(settings, rotation, crash);
        }
#pragma warning disable CA1031 // Whatever escaped is reported, with the log's place, instead of a bare stack trace.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            return crash.Report(ex);
        }
    }

    private static int RunSession(ViewerSettings settings, FileLogRotation? rotation, CrashReport crash)
    {
        ViewerSession session;
        WindowHost? window = null;
        try
        {
            if (settings.Headless)
            {
                StartCompilationProfile(settings);
                session = ViewerSession.Create(settings, rotation);
            }
            else
            {
                // Opening the window takes about as long as building the engine and reading the app's
                // scenes, so they happen at once: the window on this thread, which then draws, the rest on a worker.
                // The recogniser's threads and the frame loop's own keep their cores beside the drawing,
                // and two more are left to what shows the frames and decodes the trailers (the display
                // server and a decoder per trailer, processes of their own).
                WindowHost.PrepareProcess(coresForOtherWork: OpenCvTracker.LiveThreads + 3);
                var building = StartBuilding(settings, rotation);
                window = WindowHost.Open(ViewerSession.WindowOptionsFor(settings));
                session = building.GetAwaiter().GetResult();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or SocketException)
        {
            window?.Dispose();
            Console.Error.WriteLine($"The Viewer cannot start: {ex.Message}");
            return ExitFailed;
        }

        crash.Log = session.Context.Log;

        // The window goes first: the textures it holds belong to its graphics context.
        using (session)
        using (window)
        {
            try
            {
                return session.Run(window);
            }
#pragma warning disable CA1031 // Reported while the session's log is still open; the session is released after.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                return crash.Report(ex);
            }
        }
    }

    /// <summary>
    /// Builds the session on a thread of its own, and starts the compilation profile there: the thread
    /// pool's first use and the profile's start would each make the window open a few milliseconds later.
    /// </summary>
    private static Task<ViewerSession> StartBuilding(ViewerSettings settings, FileLogRotation? rotation)
    {
        var building = new TaskCompletionSource<ViewerSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        var builder = new Thread(() =>
        {
            try
            {
                StartCompilationProfile(settings);
                var created = ViewerSession.Create(settings, rotation);
                StartupWarmUp.Run(created.Context);
                building.SetResult(created);
            }
#pragma warning disable CA1031 // Every failure goes to the main thread, which reports the ones it knows.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                building.SetException(ex);
            }
        })
        {
            IsBackground = true,
            Name = "Viewer start-up",
        };
        builder.Start();
        return building.Task;
    }

    /// <summary>
    /// Records which methods a start compiles, in the cache folder; from the next start on the runtime
    /// compiles them on spare cores before the start needs them. Much of the first frames' work would
    /// otherwise wait for the compiler: generic code over the app's own types is not precompiled.
    /// </summary>
    private static void StartCompilationProfile(ViewerSettings settings)
    {
        try
        {
            var folder = Path.Combine(Device.CacheDirectoryFor(ViewerSession.DeviceOptionsFor(settings)), "compilation-profile");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(settings.Headless ? "headless" : "window");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a profile the start is only slower.
        }
    }
}
