using Engine.Assets;
using Engine.Logging;
using Engine.Objects;
using Engine.Registry;
using Engine.Scenes;
using Engine.Serialization;
using Engine.Web;

namespace Engine.Core;

/// <summary>
/// The engine services of one run, owned by the host and handed to every scene object: clock, frame
/// loop, scenes, assets, the type registry and the log. Nothing here is static, so several engines can
/// run side by side (tests do).
/// </summary>
public sealed class EngineContext
{
    public EngineContext(EngineOptions options)
    {
        Log = options.Log ?? new Logger();
        Registry = options.Registry ?? ComponentRegistry.ForAssemblies(typeof(EngineContext).Assembly);
        Content = new ContentSources(options.ContentSources);
        Clock = new GameClock();
        Completions = new MainThreadQueue();
        Loop = new FrameLoop(this);
        Assets = new AssetDatabase(this);
        Scenes = new SceneManager(this);
        Web = new WebRequests(this);
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
    }

    public Logger Log { get; }

    public ComponentRegistry Registry { get; }

    /// <summary>Where scenes and assets are looked up: the app's content folder first, then loaded bundles.</summary>
    public ContentSources Content { get; }

    public GameClock Clock { get; }

    /// <summary>Work from other threads that must run on the main thread.</summary>
    public MainThreadQueue Completions { get; }

    public FrameLoop Loop { get; }

    public AssetDatabase Assets { get; }

    public SceneManager Scenes { get; }

    /// <summary>Makes web requests whose results arrive in this engine's completion phase.</summary>
    public WebRequests Web { get; }

    public Random Random { get; }

    /// <summary>Frames per second the window host aims for; the headless host steps at a fixed 1/60 s regardless.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Creates an object at the root of the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateGameObject(string name, Transform? parent = null, bool rectTransform = false)
    {
        var go = new GameObject(this, name, rectTransform);
        if (parent is not null)
        {
            parent.AdoptUnawakened(go.Transform);
            Lifecycle.AfterActivityChange(go, wasActive: false);
        }
        else
        {
            Scenes.RequireActiveScene().AddRoot(go);
        }

        return go;
    }

    /// <summary>Creates an object outside every scene: a template that can be instantiated and never runs hooks.</summary>
    public GameObject CreateTemplate(string name, bool rectTransform = false) => new(this, name, rectTransform);

    internal GameObject NewDetachedObject(string name, bool rectTransform) => new(this, name, rectTransform);

    /// <summary>Clones a subtree; references inside it point to the clones, references outside stay.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var clone = ObjectCloner.Clone(this, template);
        clone.Name = template.Name + "(Clone)";
        if (parent is not null)
        {
            parent.AdoptUnawakened(clone.Transform);
            Lifecycle.AfterActivityChange(clone, wasActive: false);
        }
        else
        {
            Scenes.RequireActiveScene().AddRoot(clone);
        }

        return clone;
    }

    public T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(template.GameObject, parent);
        var index = template.GameObject.Components.ToList().IndexOf(template);
        return (T)clone.Components[index];
    }

    /// <summary>Destroys a scene object (with its subtree) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject target)
    {
        switch (target)
        {
            case GameObject or Component:
                Loop.QueueDestroy(target);
                break;
            case DataAsset asset:
                Log.Warning($"Data asset {asset.Name} lives for the whole run and is not destroyed.");
                break;
        }
    }
}
