using App.Tests.Generics;
using Engine.Configuration;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Registry;
using Engine.Scenes;
using Generics.Events;

namespace App.Tests.Api;

/// <summary>
/// One start of the app: a headless engine over a data directory (shared between starts to test the
/// offline road), the bootstrap object with its three managers, and a listener of the loaded event.
/// </summary>
internal sealed class StartupWorld
{
    public const string Bootstrap = """
        { "objects": [
            { "name": "GameControl", "components": [
                { "type": "ApiManager", "settings": { "OnApplicationLoaded": { "asset": "events/ApplicationLoaded" } } },
                { "type": "DownloadManager" }, { "type": "ProjectManager" } ] },
            { "name": "Listener", "components": [
                { "type": "ResponseRecorder" },
                { "type": "GameEventListener", "settings": { "Event": { "asset": "events/ApplicationLoaded" },
                  "Response": [ { "target": { "ref": "Listener", "component": "ResponseRecorder" }, "operation": "Mark", "argument": "loaded" } ] } } ] }
        ] }
        """;

    /// <param name="apiBaseUrl">Another way to the server's API (a relay in front of it); the server's own by default.</param>
    public StartupWorld(ContentFolder content, string dataDirectory, DemoServer server, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, string? apiBaseUrl = null)
    {
        Sink = new MemoryLogSink();
        var log = new Logger(Sink);
        Device = new Device(new DeviceOptions { DataDirectory = dataDirectory, Reachability = network }, log, new RecordingUrlOpener());
        Context = new EngineContext(new EngineOptions
        {
            Log = log,
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly, typeof(StartupWorld).Assembly),
            ContentSources = [new FolderContentSource(content.Root)],
            Device = Device,
            Settings = new Settings { ApiBaseUrl = apiBaseUrl ?? server.Host.ApiBaseUrl, AccessToken = server.Token },
        });
        Host = new HeadlessHost(Context);
    }

    public MemoryLogSink Sink { get; }

    public Device Device { get; }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public IReadOnlyList<string> Messages => Sink.Messages;

    /// <summary>The loaded event reached the scene's listener.</summary>
    public bool Loaded => Context.Scenes.FindGameObject("Listener")?.GetComponent<ResponseRecorder>() is { } r && r.Calls.Contains("loaded");

    public ApiManagement.ApiManager Api => Context.Scenes.FindGameObject("GameControl")!.GetComponent<ApiManagement.ApiManager>()!;

    /// <summary>Loads the bootstrap scene and runs until the start-up settles: frames pass with the thread pool's I/O.</summary>
    public void Start(Func<bool>? until = null)
    {
        Context.Scenes.LoadSceneAsync("Bootstrap");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var condition = until ?? (() => Loaded);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Host.RunFrames(4);
            Thread.Sleep(2);
        }

        // A few more frames let anything that follows the condition finish (the event raise, the last logs).
        Host.RunFrames(10);
    }
}
