/*
 * Builds a complete headless engine around one ScreenshotManager, so that tests can capture and
 * share without a display or a real share tool. The constructor wires the log, device, graphics
 * and share sheet into the context, creates the scene and runs one frame before the test gets
 * control. Tests then add objects through Tagged, set Now or the graphics switches, and step Host
 * to move a capture along.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Registry;
using Engine.UI;
using Generics.Events;
using Screenshot;

namespace App.Tests.Screenshot;

/// <summary>A scene with a screenshot manager, its hidden preview image and a capturing graphics backend; the data directory is a fresh folder.</summary>
internal sealed class ScreenshotWorld : IDisposable
{
    public ScreenshotWorld(bool isEditor = false)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "screenshot-tests-" + Guid.NewGuid().ToString("N"));
        Log = new MemoryLogSink();
        var logger = new Logger(Log);
        EngineContext? context = null;
        // The graphics backend needs the screen size, but the screen belongs to a context that is
        // built from this backend. The lambda reads the variable only when called, so it must not
        // be called before the assignment below.
        Graphics = new CapturingGraphics(() => (context!.Screen.Width, context.Screen.Height));
        context = new EngineContext(new EngineOptions
        {
            Log = logger,
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly),
            Device = new Device(new DeviceOptions { DataDirectory = DataDirectory, IsEditor = isEditor }, logger, new RecordingUrlOpener()),
            Graphics = Graphics,
            ShareSheet = ShareSheet,
        });
        Context = context;
        Host = new HeadlessHost(Context);
        Context.Scenes.CreateScene("AR");

        var preview = Context.CreateGameObject("Preview", rectTransform: true);
        Preview = preview.AddComponent<Image>();
        preview.SetActive(false);
        Manager = Context.CreateGameObject("ScreenshotManager").AddComponent<ScreenshotManager>();
        Manager.screenshotCanvas = Preview;
        // Replaces the manager's clock with a lambda that reads Now at each call, so a test may
        // change the time after construction.
        Manager.LocalNow = () => Now;
        Host.Step();
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; }

    public CapturingGraphics Graphics { get; }

    /// <summary>
    /// Set by an initializer, which runs before the constructor body, so it is ready when the
    /// options above take it.
    /// </summary>
    public RecordingShareSheet ShareSheet { get; } = new();

    public string DataDirectory { get; }

    public ScreenshotManager Manager { get; }

    public Image Preview { get; }

    public DateTime Now { get; set; } = new(2019, 10, 5, 20, 15, 30, DateTimeKind.Local);

    public IReadOnlyList<string> Errors => Log.MessagesAt(LogLevel.Error);

    public GameObject Tagged(string name, bool active = true, GameObject? parent = null)
    {
        var go = Context.CreateGameObject(name, parent?.Transform);
        go.Tag = ScreenshotManager.OmitTag;
        go.SetActive(active);
        return go;
    }

    public void Dispose()
    {
        // Directory.Delete throws for a missing folder, so a world that never created its folder
        // needs this check.
        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
