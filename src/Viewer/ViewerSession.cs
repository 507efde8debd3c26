using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Analytics;
using Engine.Automation;
using Engine.Configuration;
using Engine.Core;
using Engine.Desktop.Audio;
using Engine.Desktop.Graphics;
using Engine.Desktop.Video;
using Engine.Vision;
using Engine.Vision.Sources;
using Engine.Desktop.Window;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Registry;
using Engine.Scenes;
using Engine.Storage;
using Generics.Events;

namespace Viewer;

/// <summary>One run of the Viewer: the engine built from the settings, the bootstrap scene, and the frame loop.</summary>
public sealed class ViewerSession : IDisposable
{
    public const string BootstrapScene = "ControlScene";

    private readonly ViewerSettings m_Settings;
    private readonly FileLogSink? m_FileLog;
    private volatile bool m_StopRequested;
    private ScriptDriver? m_Script;

    private readonly RaylibGraphics? m_Graphics;

    private readonly RaylibAudioBackend? m_Audio;
    private EmbeddedDemoServer? m_Demo;
    private CollectorAnalytics? m_Analytics;
    private FfmpegVideoBackend? m_Video;
    private VirtualCameraKeys? m_PageKeys;
    private FrameStatistics? m_FrameStats;
    private DataFolderLock? m_DataLock;

    private ViewerSession(ViewerSettings settings, EngineContext context, FileLogSink? fileLog, RaylibGraphics? graphics, RaylibAudioBackend? audio)
    {
        m_Audio = audio;
        m_Settings = settings;
        Context = context;
        m_FileLog = fileLog;
        m_Graphics = graphics;
    }

    public EngineContext Context { get; }

    /// <summary>The app's own content: scenes and assets copied beside the executable.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>What the settings decide about the device; also for programs that build an engine as the Viewer does.</summary>
    public static DeviceOptions DeviceOptionsFor(ViewerSettings settings) => new()
    {
        ApplicationIdentifier = settings.ApplicationIdentifier,
        Reachability = settings.ReachabilityOverride,
        DataDirectory = settings.DataDirectory,
        CacheDirectory = settings.CacheDirectory,
        IsDevelopmentBuild = settings.DevelopmentBuild,
        IsEditor = settings.Editor,
    };

    public static ViewerSession Create(ViewerSettings settings, params ILogSink[] extraSinks) => Create(settings, null, extraSinks);

    /// <param name="logRotation">How the log file is kept bounded; null lets it grow.</param>
    /// <exception cref="IOException">Another Viewer runs on the same data folder, or the folder cannot be written; the message says which and what to do.</exception>
    public static ViewerSession Create(ViewerSettings settings, FileLogRotation? logRotation, params ILogSink[] extraSinks)
    {
        // Before anything opens a file in the folder: a second Viewer must leave the first one's files alone.
        var dataLock = DataFolderLock.Acquire(DeviceOptionsFor(settings));
        try
        {
            var session = CreateLocked(settings, logRotation, extraSinks);
            session.m_DataLock = dataLock;
            return session;
        }
        catch
        {
            dataLock.Dispose();
            throw;
        }
    }

    private static ViewerSession CreateLocked(ViewerSettings settings, FileLogRotation? logRotation, ILogSink[] extraSinks)
    {
        var fileLog = string.IsNullOrEmpty(settings.LogFile) ? null : new FileLogSink(settings.LogFile, logRotation);
        var log = new Logger([new ConsoleLogSink(), .. extraSinks]);
        if (fileLog is not null)
        {
            log.AddSink(fileLog);
        }

        // First in every log: which build wrote it.
        log.Info(ProductVersion.Line("Viewer"));

        var device = new Device(
            DeviceOptionsFor(settings),
            log,
            settings.Headless ? new RecordingUrlOpener() : new DesktopUrlOpener(log, string.IsNullOrEmpty(settings.OpenCommand) ? "xdg-open" : settings.OpenCommand));
        var prefs = new PreferenceStore(Path.Combine(device.PersistentDataPath, PreferenceStore.DefaultFileName), log);

        // Without a server of its own the Viewer serves the demo content itself, so it works out of the box.
        // Its address is known at once; the server starts on a worker and requests wait until it serves.
        EmbeddedDemoServer? demo = null;
        if (string.IsNullOrEmpty(settings.ApiBaseUrl))
        {
            demo = EmbeddedDemoServer.Start(device.PersistentDataPath, log);
            settings.ApiBaseUrl = demo.ApiBaseUrl;
            settings.AccessToken = demo.AccessToken;
        }

        var analytics = new CollectorAnalytics(
            new CollectorAnalyticsOptions
            {
                ApiBaseUrl = settings.ApiBaseUrl,
                AccessToken = settings.AccessToken,
                DeviceId = device.DeviceUniqueIdentifier,
                DataDirectory = device.PersistentDataPath,
                IsDevelopmentBuild = settings.DevelopmentBuild,
            },
            log);
        var graphics = settings.Headless ? null : new RaylibGraphics(log);
        var audio = settings.Headless ? null : new RaylibAudioBackend(log);
        var video = new FfmpegVideoBackend(new FfmpegVideoOptions { Log = log, Audio = !settings.Headless });
        var context = new EngineContext(new EngineOptions
        {
            Graphics = graphics,
            Audio = audio,
            Video = video,
            Tracker = () => new OpenCvTracker(CameraSources.Create(settings.Camera, resolution: settings.CameraResolution)),
            ShareSheet = settings.Headless ? null : new DesktopShareSheet(log, string.IsNullOrEmpty(settings.ShareCommand) ? "xdg-open" : settings.ShareCommand),
            Analytics = analytics,
            Log = log,
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly),
            ContentSources = [new FolderContentSource(ContentFolder)],
            Device = device,
            Prefs = prefs,
            Settings = settings,
        });
        // A run killed mid-download left its temporary files behind; they go on a worker while the window opens.
        _ = context.Web.SweepStaleDownloads();
        context.Screen.SetSize(settings.WindowWidth, settings.WindowHeight);
        context.Screen.SimulatedNotch = settings.SimulateNotch ? settings.WindowHeight / 20 : 0;
        log.Info("Viewer starting: " + settings.Describe());
        return new ViewerSession(settings, context, fileLog, graphics, audio)
        {
            m_Demo = demo,
            m_Analytics = analytics,
            m_Video = video,
            m_PageKeys = new VirtualCameraKeys(context),
        };
    }

    /// <summary>
    /// True, with the reason in the log, once the bootstrap scene failed or the demo server could not
    /// start: without it the Viewer has nothing to show.
    /// </summary>
    private bool StartFailed(SceneOperation bootstrap)
    {
        if (bootstrap.IsDone && !bootstrap.Succeeded)
        {
            Context.Log.Error($"The Viewer cannot start: {bootstrap.Error}");
            return true;
        }

        if (m_Demo?.Started is { IsFaulted: true } started)
        {
            Context.Log.Error($"The Viewer cannot start: the demo content server did not start: {started.Exception!.GetBaseException().Message}");
            return true;
        }

        return false;
    }

    /// <summary>
    /// Loads the bootstrap scene and runs frames until the frame limit, Ctrl+C or a failed bootstrap:
    /// in <paramref name="window"/>, which the caller opened on this thread and disposes, or headless
    /// without one.
    /// </summary>
    public int Run(WindowHost? window)
    {
        var log = Context.Log;
        ScriptDriver? script = null;
        if (!string.IsNullOrEmpty(m_Settings.Script))
        {
            try
            {
                script = ScriptDriver.FromFile(Context, m_Settings.Script);
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                log.Error($"The script {m_Settings.Script} cannot be used: {ex.Message}");
                return ViewerProgram.ExitUsage;
            }

            script.Attach();
        }

        m_Script = script;
        if (!string.IsNullOrEmpty(m_Settings.FrameStats))
        {
            try
            {
                m_FrameStats = FrameStatistics.Open(m_Settings.FrameStats);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"The frame statistics file {m_Settings.FrameStats} cannot be written: {ex.Message}");
                return ViewerProgram.ExitUsage;
            }

            Context.Loop.Statistics = m_FrameStats;
        }

        // Logout and kill send SIGTERM: the run then ends as after Ctrl+C, releasing what it holds.
        Console.CancelKeyPress += OnCancel;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerminate);
        try
        {
            var bootstrap = Context.Scenes.LoadSceneAsync(BootstrapScene, LoadSceneMode.Single);
            bootstrap.Completed += op =>
            {
                if (op.Succeeded)
                {
                    log.Info($"Bootstrap scene {BootstrapScene} loaded");
                }
            };
            if (window is not null)
            {
                return RunWindow(window, bootstrap);
            }

            var host = new HeadlessHost(Context);
            var pace = Stopwatch.StartNew();
            var limit = m_Settings.Frames;
            while (!m_StopRequested && (limit is null || host.FramesRun < limit) && !OutOfTime(pace) && m_Script is not { Finished: true })
            {
                host.Step();
                if (StartFailed(bootstrap))
                {
                    return ViewerProgram.ExitFailed;
                }

                // Frames follow the wall clock, so waits in seconds and network answers keep their real pace.
                var due = TimeSpan.FromSeconds(host.FramesRun / (double)Math.Max(1, Context.TargetFrameRate));
                var ahead = due - pace.Elapsed;
                if (ahead > TimeSpan.Zero)
                {
                    Thread.Sleep(ahead);
                }
            }

            log.Info($"Viewer stopped after {host.FramesRun} frames");
            return m_Script?.ExitCode ?? ViewerProgram.ExitOk;
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
    }

    public void Dispose()
    {
        // Analytics first: its last flush still reaches the embedded server.
        m_Analytics?.Dispose();
        m_PageKeys?.Dispose();
        Context.Tracking.Shutdown();

        // Video streams read from the demo server and hold a share of the sound device, so they go first.
        m_Video?.Dispose();

        // Downloads still running stop here and remove their partial files, while the server still answers.
        if (!Context.Web.AbortAll(TimeSpan.FromSeconds(5)))
        {
            Context.Log.Warning($"{Context.Web.RunningCount} transfers had not stopped when the Viewer stopped.");
        }

        // A run that ended before its server served still waits for it, so it stops what it started.
        m_Demo?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_Audio?.Dispose();
        Context.Loop.Statistics = null;
        m_FrameStats?.Dispose();
        m_FileLog?.Dispose();
        m_DataLock?.Dispose();
    }

    /// <summary>What the window of a run opens with.</summary>
    public static WindowOptions WindowOptionsFor(ViewerSettings settings) => new()
    {
        Title = "AR Viewer",
        Width = settings.WindowWidth,
        Height = settings.WindowHeight,
        Multisampling = settings.Multisampling,
    };

    private int RunWindow(WindowHost window, SceneOperation bootstrap)
    {
        if (m_Graphics is null)
        {
            throw new InvalidOperationException("A headless session cannot run in a window.");
        }

        window.Attach(Context, m_Graphics);
        var clock = Stopwatch.StartNew();

        // A scene loads in the middle of a frame; once that frame is presented, its first picture is on screen.
        var loadedThisFrame = new List<string>();
        Context.Scenes.SceneLoaded += (scene, _) => loadedThisFrame.Add(scene.Name);
        while (!m_StopRequested && !window.ShouldClose && (m_Settings.Frames is null || window.FramesRun < m_Settings.Frames) && !OutOfTime(clock) && m_Script is not { Finished: true })
        {
            window.Step();
            foreach (var name in loadedThisFrame)
            {
                Context.Log.Info($"Scene {name} first drawn in frame {window.FramesRun}");
            }

            loadedThisFrame.Clear();
            if (StartFailed(bootstrap))
            {
                return ViewerProgram.ExitFailed;
            }
        }

        Context.Log.Info($"Viewer stopped after {window.FramesRun} frames");
        return m_Script?.ExitCode ?? ViewerProgram.ExitOk;
    }

    private bool OutOfTime(Stopwatch clock) => m_Settings.Seconds is { } seconds && clock.Elapsed.TotalSeconds >= seconds;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        m_StopRequested = true;
    }

    private void OnTerminate(PosixSignalContext signal)
    {
        signal.Cancel = true;
        m_StopRequested = true;
    }
}
