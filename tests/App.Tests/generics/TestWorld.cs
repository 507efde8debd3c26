using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Registry;
using Engine.Scenes;
using Generics.Events;

namespace App.Tests.Generics;

/// <summary>
/// A real engine with the app's and the tests' content types, a log kept in memory and, unless a
/// content folder is given, one empty scene to build objects in.
/// </summary>
public sealed class TestWorld
{
    public TestWorld(ContentFolder? content = null, int? seed = null)
    {
        Log = new MemoryLogSink();
        Context = new EngineContext(new EngineOptions
        {
            Log = new Logger(Log),
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly, typeof(TestWorld).Assembly),
            ContentSources = content is null ? [] : [new FolderContentSource(content.Root)],
            RandomSeed = seed,
        });
        Host = new HeadlessHost(Context);
        if (content is null)
        {
            Context.Scenes.CreateScene("Test");
        }
    }

    public MemoryLogSink Log { get; }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public IReadOnlyList<string> Errors => Log.MessagesAt(LogLevel.Error);

    public T Create<T>(string name = "") where T : Engine.Assets.DataAsset, new() => Context.Assets.Create<T>(name);

    /// <summary>
    /// Adds a behaviour on a new object and wires it before it wakes, as a scene file would: adding to an
    /// active object runs OnEnable at once, before any field could be set.
    /// </summary>
    public T Spawn<T>(string name, Action<T> wire, Transform? parent = null, bool active = true) where T : Behaviour, new()
    {
        var go = Context.CreateGameObject(name, parent);
        go.SetActive(false);
        var behaviour = go.AddComponent<T>();
        wire(behaviour);
        go.SetActive(active);
        return behaviour;
    }

    public Scene Load(string sceneName)
    {
        var operation = Context.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        Assert.True(Host.RunUntil(() => operation.IsDone), $"scene {sceneName} did not finish loading");
        Assert.True(operation.Succeeded, operation.Error);
        return operation.Scene!;
    }

    public void Unload(Scene scene)
    {
        var operation = Context.Scenes.UnloadSceneAsync(scene);
        Assert.True(Host.RunUntil(() => operation.IsDone), $"scene {scene.Name} did not finish unloading");
        Assert.True(operation.Succeeded, operation.Error);
    }

    public T Find<T>(string objectName) where T : class =>
        Context.Scenes.FindGameObject(objectName)?.GetComponent<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{objectName}\"");
}
