using System.Diagnostics;
using BenchSupport;
using Engine.Configuration;
using Engine.Core;
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Engine.Logging;
using Engine.Platform;
using Engine.Registry;
using Engine.Scenes;
using Engine.Storage;
using Generics.Events;

namespace CatalogueBench;

/// <summary>
/// Frame times of the catalogue screen with many projects: the engine built as the Viewer builds it (window,
/// drawing backend, the app's content folder, device and preference store), started offline on a data
/// directory whose kept project list is large, so the app's own start-up builds every tile.
/// </summary>
internal static class CatalogueFrames
{
    private const string ProductionList = "CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll/ProductionList";
    private const string TransitionVisuals = "SceneControl/TransitionCanvas/Visuals";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public static FrameTimes Measure(string dataDirectory, string apiBaseUrl, string contentFolder, int tiles, int warmUp, int frames, MemoryLogSink log, bool phases = false, string? screenshot = null)
    {
        var logger = new Logger(log);
        var settings = new Viewer.ViewerSettings { ApiBaseUrl = apiBaseUrl, DataDirectory = dataDirectory, Reachability = "none" };
        var device = new Device(Viewer.ViewerSession.DeviceOptionsFor(settings), logger);
        var prefs = new PreferenceStore(Path.Combine(device.PersistentDataPath, PreferenceStore.DefaultFileName), logger);
        var graphics = new RaylibGraphics(logger);
        var context = new EngineContext(new EngineOptions
        {
            Graphics = graphics,
            Log = logger,
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly),
            ContentSources = [new FolderContentSource(contentFolder)],
            Device = device,
            Prefs = prefs,
            Settings = settings,
        });
        using var window = WindowHost.Open(context, graphics, new WindowOptions { Width = 1280, Height = 720, Resizable = false, VSync = false });
        var bootstrap = context.Scenes.LoadSceneAsync("ControlScene", LoadSceneMode.Single);
        var clock = Stopwatch.StartNew();
        while (!Ready(context, tiles))
        {
            if (clock.Elapsed > StartLimit || (bootstrap.IsDone && !bootstrap.Succeeded))
            {
                throw new BenchException($"The catalogue of {tiles} projects was not on screen within {StartLimit.TotalSeconds:F0} s: "
                    + (bootstrap.Error ?? string.Join(" | ", log.MessagesAt(LogLevel.Error).TakeLast(5))));
            }

            window.Step();
        }

        // The start-up caps the frame rate; the measurement runs uncapped.
        context.TargetFrameRate = 0;
        var frame = new Stopwatch();
        var renderStart = 0.0;
        var renderEnd = 0.0;
        var presented = 0.0;
        var kilobytes = 0.0;
        if (phases)
        {
            // The window host's handlers come first: these see the moments after drawing began, after the
            // engine drew, and after the frame was presented.
            context.Loop.BeginRender += () => renderStart = frame.Elapsed.TotalMilliseconds;
            context.Loop.RenderPhase += () => renderEnd = frame.Elapsed.TotalMilliseconds;
            context.Loop.EndRender += () => presented = frame.Elapsed.TotalMilliseconds;
        }

        var times = FrameTimes.Measure(warmUp, frames, () =>
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            window.Step();
            kilobytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024.0;
        }, phases ? (measured, total) =>
        {
            measured.AddPhase("input, pointer, updates", renderStart);
            measured.AddPhase("engine drawing (layout, UI)", renderEnd - renderStart);
            measured.AddPhase("present", presented - renderEnd);
            measured.AddPhase("after present", total - presented);
            measured.AddPhase("allocated on the main thread (KB, not ms)", kilobytes);
        } : null);

        if (screenshot is not null)
        {
            // Two frames: the capture is taken at the end of the first one's drawing.
            context.Renderer.CaptureScreen(screenshot);
            window.Step();
            window.Step();
        }

        if (phases)
        {
            // What a frame that only clears the window costs here: the floor under every frame's present.
            var cleared = FrameTimes.Measure(warmUp, frames, () =>
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib_cs.Raylib.EndDrawing();
            });
            times.AddPhase("a cleared frame alone (for comparison)", cleared);
        }

        return times;
    }

    /// <summary>The catalogue holds every tile and the push transition has ended.</summary>
    private static bool Ready(EngineContext context, int tiles) =>
        context.Scenes.GetSceneByName("Catalogue") is not null
        && context.Scenes.FindGameObject(ProductionList) is { } list && list.Transform.ChildCount >= tiles
        && context.Scenes.FindGameObject(TransitionVisuals) is not { ActiveInHierarchy: true };
}
