using Engine.Core;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Scenes;

/// <summary>
/// Loads and unloads scenes. Both are asynchronous: an operation asked for in one frame completes in
/// the completion phase of a later frame, in the order asked. One asked while that phase runs, from an
/// operation's completion or by an object that wakes in a loading scene, follows in the same phase: the next
/// screen after an unload, or the first screen a bootstrap scene loads, would otherwise cost a frame
/// each. Unloading disables and destroys every object of the scene, then raises <see cref="SceneUnloaded"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext m_Context;
    private readonly List<Scene> m_Loaded = [];
    // A chain of operations each asking for the next would never let the frame end; past this many
    // in one phase, the rest wait for the next frame.
    private const int MostFollowingPerFrame = 16;

    private readonly List<(SceneOperation Operation, bool Follows, Action Run)> m_Pending = [];
    private bool m_Processing;

    internal SceneManager(EngineContext context)
    {
        m_Context = context;
    }

    public IReadOnlyList<Scene> LoadedScenes => m_Loaded;

    public Scene? ActiveScene { get; private set; }

    /// <summary>A load or unload was asked for and waits for its frame.</summary>
    public bool HasPendingOperations => m_Pending.Count > 0;

    /// <summary>Raised after a scene's objects have woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after every object of the scene was disabled and destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public Scene? GetSceneByName(string name) => m_Loaded.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return false;
        }

        ActiveScene = scene;
        return true;
    }

    /// <summary>Creates an empty loaded scene at once; code and tests build their objects in it.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, "code") { IsLoaded = true };
        m_Loaded.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    public SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneOperation(sceneName, m_Context.Clock.FrameCount);
        m_Pending.Add((operation, m_Processing, () => Load(operation, mode)));
        return operation;
    }

    public SceneOperation UnloadSceneAsync(string sceneName) => QueueUnload(sceneName, () => GetSceneByName(sceneName));

    public SceneOperation UnloadSceneAsync(Scene scene) =>
        QueueUnload(scene.Name, () => scene.IsLoaded && m_Loaded.Contains(scene) ? scene : null);

    /// <summary>First active object with this name in the loaded scenes; "A/B" walks a path from a root.</summary>
    public GameObject? FindGameObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2);
            foreach (var root in AllRoots())
            {
                if (root.Name == parts[0] && root.Transform.Find(parts[1]) is { } found && found.GameObject.ActiveInHierarchy)
                {
                    return found.GameObject;
                }
            }

            return null;
        }

        return AllObjects(includeInactive: false).FirstOrDefault(go => go.Name == nameOrPath);
    }

    public GameObject? FindWithTag(string tag) => AllObjects(includeInactive: false).FirstOrDefault(go => go.Tag == tag);

    public GameObject[] FindGameObjectsWithTag(string tag) =>
        AllObjects(includeInactive: false).Where(go => go.Tag == tag).ToArray();

    /// <summary>Every component of a type in the loaded scenes, in scene and hierarchy order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).SelectMany(go => go.GetComponents<T>())
            .Where(c => includeInactive || c is not Behaviour b || b.Enabled)
            .ToArray();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    internal Scene RequireActiveScene() =>
        ActiveScene ?? throw new InvalidOperationException("No scene is loaded: load or create a scene before creating objects in it.");

    internal void ProcessPendingOperations()
    {
        var frame = m_Context.Clock.FrameCount;
        var following = 0;
        m_Processing = true;
        try
        {
            while (true)
            {
                var index = m_Pending.FindIndex(p => p.Operation.RequestFrame < frame || (p.Follows && following < MostFollowingPerFrame));
                if (index < 0)
                {
                    return;
                }

                var (operation, follows, run) = m_Pending[index];
                m_Pending.RemoveAt(index);
                if (follows)
                {
                    following++;
                }

                Run(operation, run);
            }
        }
        finally
        {
            m_Processing = false;
        }
    }

    private void Run(SceneOperation operation, Action run)
    {
        try
        {
            run();
        }
        catch (Exception ex)
        {
            if (!operation.IsDone)
            {
                Fail(operation, $"Scene \"{operation.SceneName}\" failed: {ex.Message}");
            }
            else
            {
                m_Context.Log.Error($"A completion of scene \"{operation.SceneName}\" threw {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Reads a scene's objects without loading it: root objects outside every scene that never run
    /// hooks. A program reads its scenes once this way in a scratch engine to have the code that reads
    /// them ready before its first frame.
    /// </summary>
    /// <exception cref="ContentException">The scene is missing or cannot be read; the message says why.</exception>
    public IReadOnlyList<GameObject> ReadSceneObjects(string sceneName)
    {
        var (roots, _) = Read(sceneName);
        return roots;
    }

    private (IReadOnlyList<GameObject> Roots, IContentSource Source) Read(string sceneName)
    {
        if (!m_Context.Content.TryReadScene(sceneName, out var json, out var source))
        {
            throw new ContentException($"Scene \"{sceneName}\" was not found in the app's content or in any loaded bundle.");
        }

        try
        {
            return (new SceneReader(m_Context, $"scene \"{sceneName}\"").ReadScene(json), source!);
        }
        catch (ContentException ex)
        {
            throw new ContentException($"Scene \"{sceneName}\" from {source!.Description} could not be loaded: {ex.Message}");
        }
    }

    private void Load(SceneOperation operation, LoadSceneMode mode)
    {
        IReadOnlyList<GameObject> roots;
        IContentSource source;
        try
        {
            (roots, source) = Read(operation.SceneName);
        }
        catch (ContentException ex)
        {
            Fail(operation, ex.Message);
            return;
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var loaded in m_Loaded.ToArray())
            {
                Unload(loaded);
            }
        }

        var scene = new Scene(operation.SceneName, source.Description) { IsLoaded = true };
        m_Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene is null)
        {
            ActiveScene = scene;
        }

        foreach (var root in roots)
        {
            scene.AddRootUnawakened(root);
        }

        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy)
            {
                Lifecycle.ActivateTree(root);
            }
        }

        operation.Scene = scene;
        SceneLoaded?.Invoke(scene, mode);
        operation.Complete(null);
    }

    private SceneOperation QueueUnload(string sceneName, Func<Scene?> resolve)
    {
        var operation = new SceneOperation(sceneName, m_Context.Clock.FrameCount);
        m_Pending.Add((operation, m_Processing, () =>
        {
            if (resolve() is not { } scene)
            {
                Fail(operation, $"Scene \"{sceneName}\" cannot be unloaded: it is not loaded.");
                return;
            }

            Unload(scene);
            operation.Scene = scene;
            operation.Complete(null);
        }));
        return operation;
    }

    private void Unload(Scene scene)
    {
        Lifecycle.DestroyTrees(scene.GetRootGameObjects());
        scene.IsLoaded = false;
        m_Loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = m_Loaded.FirstOrDefault();
        }

        SceneUnloaded?.Invoke(scene);
    }

    private void Fail(SceneOperation operation, string message)
    {
        m_Context.Log.Error(message);
        operation.Complete(message);
    }

    private IEnumerable<GameObject> AllRoots() => m_Loaded.ToArray().SelectMany(s => s.GetRootGameObjects());

    private IEnumerable<GameObject> AllObjects(bool includeInactive) =>
        AllRoots().SelectMany(r => r.Transform.Descend(includeInactive)).Where(go => includeInactive || go.ActiveInHierarchy);
}
