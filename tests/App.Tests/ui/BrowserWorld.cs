using App.Tests.Generics;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Registry;
using Engine.Scenes;
using Generics.Events;

namespace App.Tests.Ui;

/// <summary>
/// A real engine over a content folder whose device writes down the web addresses it is asked to open
/// instead of starting a browser; its data directory lives inside the content folder.
/// </summary>
public sealed class BrowserWorld
{
    private readonly RecordingUrlOpener browser = new();

    public BrowserWorld(ContentFolder content)
    {
        Log = new MemoryLogSink();
        var logger = new Logger(Log);
        Context = new EngineContext(new EngineOptions
        {
            Log = logger,
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly, typeof(BrowserWorld).Assembly),
            ContentSources = [new FolderContentSource(content.Root)],
            Device = new Device(new DeviceOptions { DataDirectory = Path.Combine(content.Root, "data") }, logger, browser),
        });
        Host = new HeadlessHost(Context);
    }

    public MemoryLogSink Log { get; }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public IReadOnlyList<string> Opened => browser.OpenedUrls;

    public void Load(string sceneName)
    {
        var operation = Context.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        Assert.True(Host.RunUntil(() => operation.IsDone), $"scene {sceneName} did not finish loading");
        Assert.True(operation.Succeeded, operation.Error);
    }

    /// <summary>Presses the left button at a screen point in one frame's input phase and releases it in the next: a click.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        var input = Context.Input;
        void Press()
        {
            input.MoveMouse(at);
            input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        }

        void Release() => input.SetMouseButton(Engine.Input.MouseButton.Left, false);

        Context.Loop.InputPhase += Press;
        Host.Step();
        Context.Loop.InputPhase -= Press;
        Context.Loop.InputPhase += Release;
        Host.Step();
        Context.Loop.InputPhase -= Release;
    }
}
