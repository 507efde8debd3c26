using System.Diagnostics;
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

    private readonly Settings m_Settings;
    private readonly FileLogSink? m_FileLog;
    private volatile bool m_StopRequested;
    private ScriptDriver? m_Script;

    private readonly RaylibGraphics? m_Graphics;

    private readonly RaylibAudioBackend? m_Audio;
    private EmbeddedDemoServer? m_Demo;
    private Task<EmbeddedDemoServer>? m_StartingDemo;
    private CollectorAnalytics? m_Analytics;
    private FfmpegVideoBackend? m_Video;
    private VirtualCameraKeys? m_PageKeys;
    private DeferredAnalytics? m_DeferredAnalytics;
    private Device? m_Device;

    private ViewerSession(Settings settings, EngineContext context, FileLogSink? fileLog, RaylibGraphics? graphics, RaylibAudioBackend? audio)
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
    public static DeviceOptions DeviceOptionsFor(Settings settings) => new()
    {
        ApplicationIdentifier = settings.ApplicationIdentifier,
        Reachability = settings.ReachabilityOverride,
        DataDirectory = settings.DataDirectory,
        CacheDirectory = settings.CacheDirectory,
        IsDevelopmentBuild = settings.DevelopmentBuild,
        IsEditor = settings.Editor,
    };

    public static ViewerSession Create(Settings settings, params ILogSink[] extraSinks)
    {
        var fileLog = string.IsNullOrEmpty(settings.LogFile) ? null : new FileLogSink(settings.LogFile);
        var log = new Logger([new ConsoleLogSink(), .. extraSinks]);
        if (fileLog is not null)
        {
            log.AddSink(fileLog);
        }

        var device = new Device(
            DeviceOptionsFor(settings),
            log,
            settings.Headless ? new RecordingUrlOpener() : new DesktopUrlOpener(log, string.IsNullOrEmpty(settings.OpenCommand) ? "xdg-open" : settings.OpenCommand));
        var prefs = new PreferenceStore(Path.Combine(device.PersistentDataPath, PreferenceStore.DefaultFileName), log);

        // Without a server of its own the Viewer serves the demo content itself, so it works out of the box.
        // The server starts on a worker while the engine is built and the window opens: nothing reads its
        // address before the bootstrap scene loads, and Run waits for it before the first frame.
        Task<EmbeddedDemoServer>? demo = null;
        if (string.IsNullOrEmpty(settings.ApiBaseUrl))
        {
            var dataPath = device.PersistentDataPath;
            demo = Task.Run(() => EmbeddedDemoServer.StartAsync(dataPath, log));
        }

        var analytics = new DeferredAnalytics(log, settings.DevelopmentBuild);
        var graphics = settings.Headless ? null : new RaylibGraphics(log);
        var audio = settings.Headless ? null : new RaylibAudioBackend(log);
        var video = new FfmpegVideoBackend(new FfmpegVideoOptions { Log = log, Audio = !settings.Headless });
        var context = new EngineContext(new EngineOptions
        {
            Graphics = graphics,
            Audio = audio,
            Video = video,
            Tracker = () => new OpenCvTracker(CameraSources.Create(settings.Camera)),
            ShareSheet = settings.Headless ? null : new DesktopShareSheet(log, string.IsNullOrEmpty(settings.ShareCommand) ? "xdg-open" : settings.ShareCommand),
            Analytics = analytics,
            Log = log,
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly),
            ContentSources = [new FolderContentSource(ContentFolder)],
            Device = device,
            Prefs = prefs,
            Settings = settings,
        });
        context.Screen.SetSize(settings.WindowWidth, settings.WindowHeight);
        context.Screen.SimulatedNotch = settings.SimulateNotch ? settings.WindowHeight / 20 : 0;
        return new ViewerSession(settings, context, fileLog, graphics, audio)
        {
            m_StartingDemo = demo,
            m_DeferredAnalytics = analytics,
            m_Device = device,
            m_Video = video,
            m_PageKeys = new VirtualCameraKeys(context),
        };
    }

    /// <summary>
    /// Waits for the demo server when there is one, then makes the analytics collector for the address
    /// in use; false, with the reason on standard error, when the server could not start.
    /// </summary>
    private bool FinishStart()
    {
        if (m_StartingDemo is { } starting)
        {
            m_StartingDemo = null;
            try
            {
                m_Demo = starting.GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                Console.Error.WriteLine($"The Viewer cannot start: {ex.Message}");
                return false;
            }

            m_Settings.ApiBaseUrl = m_Demo.ApiBaseUrl;
            m_Settings.AccessToken = m_Demo.AccessToken;
        }

        m_Analytics = new CollectorAnalytics(
            new CollectorAnalyticsOptions
            {
                ApiBaseUrl = m_Settings.ApiBaseUrl,
                AccessToken = m_Settings.AccessToken,
                DeviceId = m_Device!.DeviceUniqueIdentifier,
                DataDirectory = m_Device.PersistentDataPath,
                IsDevelopmentBuild = m_Settings.DevelopmentBuild,
            },
            Context.Log);
        m_DeferredAnalytics!.Attach(m_Analytics);
        Context.Log.Info("Viewer starting: " + m_Settings.Describe());
        return true;
    }

    /// <summary>Loads the bootstrap scene and runs frames until the frame limit, Ctrl+C or a failed bootstrap.</summary>
    public int Run()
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
        Console.CancelKeyPress += OnCancel;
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
            if (m_Graphics is not null)
            {
                return RunWindow(bootstrap);
            }

            if (!FinishStart())
            {
                return ViewerProgram.ExitFailed;
            }

            var host = new HeadlessHost(Context);
            var pace = Stopwatch.StartNew();
            var limit = m_Settings.Frames;
            while (!m_StopRequested && (limit is null || host.FramesRun < limit) && !OutOfTime(pace) && m_Script is not { Finished: true })
            {
                host.Step();
                if (bootstrap.IsDone && !bootstrap.Succeeded)
                {
                    log.Error($"The Viewer cannot start: {bootstrap.Error}");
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
        if (m_StartingDemo is { } starting)
        {
            // A run that ended before its first frame still stops the server it started.
            try
            {
                m_Demo = starting.GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                Context.Log.Warning($"The demo content server did not start: {ex.Message}");
            }
        }

        m_Demo?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_Audio?.Dispose();
        m_FileLog?.Dispose();
    }

    private int RunWindow(SceneOperation bootstrap)
    {
        using var window = WindowHost.Open(Context, m_Graphics!, new WindowOptions
        {
            Title = "AR Viewer",
            Width = m_Settings.WindowWidth,
            Height = m_Settings.WindowHeight,
            Multisampling = m_Settings.Multisampling,
        });
        if (!FinishStart())
        {
            return ViewerProgram.ExitFailed;
        }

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
            if (bootstrap.IsDone && !bootstrap.Succeeded)
            {
                Context.Log.Error($"The Viewer cannot start: {bootstrap.Error}");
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
}
