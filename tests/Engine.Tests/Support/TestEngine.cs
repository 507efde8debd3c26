using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Registry;
using Engine.Scenes;

namespace Engine.Tests.Support;

/// <summary>An engine on the headless host with its log captured and, when asked, a content folder on disk.</summary>
internal sealed class TestEngine : IDisposable
{
    public const string JournalPrefix = "journal ";

    private TestEngine(string? contentRoot)
    {
        ContentRoot = contentRoot;
        Sink = new MemoryLogSink();
        Context = new EngineContext(new EngineOptions
        {
            Log = new Logger(Sink),
            Registry = ComponentRegistry.ForAssemblies(typeof(TestEngine).Assembly),
            ContentSources = contentRoot is null ? [] : [new FolderContentSource(contentRoot)],
            RandomSeed = 7,
        });
        Host = new HeadlessHost(Context);
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    public string? ContentRoot { get; }

    /// <summary>What recorders and test routines wrote, in order.</summary>
    public IReadOnlyList<string> Journal =>
        Sink.Messages.Where(m => m.StartsWith(JournalPrefix, StringComparison.Ordinal)).Select(m => m[JournalPrefix.Length..]).ToArray();

    public IReadOnlyList<string> Errors => Sink.MessagesAt(LogLevel.Error);

    /// <summary>An engine with an empty scene "Test" already loaded and active.</summary>
    public static TestEngine WithScene()
    {
        var engine = new TestEngine(null);
        engine.Context.Scenes.CreateScene("Test");
        return engine;
    }

    /// <summary>An engine reading scenes and assets from a fresh temporary content folder.</summary>
    public static TestEngine WithContent(params (string Path, string Text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        return new TestEngine(root);
    }

    public void Note(string entry) => Context.Log.Info(JournalPrefix + entry);

    public void ClearJournal() => Sink.Clear();

    public GameObject Create(string name, Transform? parent = null) => Context.CreateGameObject(name, parent);

    /// <summary>Loads a scene and runs the frame in which it completes.</summary>
    public SceneOperation Load(string scene, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var operation = Context.Scenes.LoadSceneAsync(scene, mode);
        Host.Step();
        return operation;
    }

    /// <summary>Loads a scene that must load; a failure shows the engine's error.</summary>
    public Scene LoadOk(string scene, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var operation = Load(scene, mode);
        Assert.True(operation.Succeeded, operation.Error);
        return operation.Scene!;
    }

    public void Dispose()
    {
        if (ContentRoot is not null && Directory.Exists(ContentRoot))
        {
            Directory.Delete(ContentRoot, recursive: true);
        }
    }
}
