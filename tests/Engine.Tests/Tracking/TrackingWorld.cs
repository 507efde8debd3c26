using System.Text.Json;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tracking;

namespace Engine.Tests.Tracking;

/// <summary>
/// An engine whose AR camera runs a <see cref="ScriptedTrackerBackend"/> on a dataset folder written
/// for the test, with the log kept in memory. The scene "AR" is built in code.
/// </summary>
internal sealed class TrackingWorld : IDisposable
{
    private readonly List<ScriptedTrackerBackend> m_Backends = [];

    public TrackingWorld(params (string Name, float Width, float Height)[] pages)
    {
        Sink = new MemoryLogSink();
        DatasetFolder = Path.Combine(Path.GetTempPath(), "tracking-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DatasetFolder);
        WriteDataset(DatasetFolder, pages);
        Context = new EngineContext(new EngineOptions
        {
            Log = new Logger(Sink),
            Tracker = () =>
            {
                var backend = new ScriptedTrackerBackend { HoldStart = HoldStart };
                m_Backends.Add(backend);
                return backend;
            },
        });
        Context.Tracking.DatasetLocation = DatasetFolder;
        Host = new HeadlessHost(Context);
        Context.Scenes.CreateScene("AR");
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    public string DatasetFolder { get; }

    /// <summary>Backends made from now on keep <see cref="ITrackerBackend.IsReady"/> false until released.</summary>
    public bool HoldStart { get; set; }

    public IReadOnlyList<ScriptedTrackerBackend> Backends => m_Backends;

    public ScriptedTrackerBackend Backend => m_Backends.Single();

    public IReadOnlyList<string> Errors => Sink.MessagesAt(LogLevel.Error);

    /// <summary>A camera object with an AR camera; its tracker starts as soon as it is added.</summary>
    public GameObject AddArCamera(string name = "ARCamera")
    {
        var go = Context.CreateGameObject(name);
        go.SetActive(false);
        go.AddComponent<Camera>();
        go.AddComponent<ArCamera>();
        go.SetActive(true);
        return go;
    }

    public static void WriteDataset(string folder, IEnumerable<(string Name, float Width, float Height)> pages)
    {
        var targets = pages.Select(p => new { name = p.Name, image = p.Name + ".png", width = p.Width, height = p.Height }).ToArray();
        foreach (var target in targets)
        {
            File.WriteAllBytes(Path.Combine(folder, target.image), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        }

        File.WriteAllText(Path.Combine(folder, TrackingDataset.IndexFileName), JsonSerializer.Serialize(new { targets }));
    }

    public void Dispose()
    {
        if (Directory.Exists(DatasetFolder))
        {
            Directory.Delete(DatasetFolder, recursive: true);
        }
    }
}
