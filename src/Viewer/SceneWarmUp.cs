using Engine.Core;
using Engine.Logging;

namespace Viewer;

/// <summary>
/// Reads every scene of the app's content once in a scratch engine, on the worker that builds the
/// engine while the window opens. The first reading of a scene compiles the code that reads it and
/// fills the type caches, which would otherwise make the first frame late; the scratch engine draws
/// nothing, so no scene wakes and nothing reaches the real one.
/// </summary>
public static class SceneWarmUp
{
    public static void Run(EngineContext context)
    {
        var scratch = new EngineContext(new EngineOptions
        {
            Log = new Logger(),
            Registry = context.Registry,
            ContentSources = context.Content.All,
        });
        foreach (var source in context.Content.All)
        {
            foreach (var name in source.SceneNames)
            {
                try
                {
                    scratch.Scenes.ReadSceneObjects(name);
                }
#pragma warning disable CA1031 // Reading ahead only saves time: the real load reports whatever is wrong with the scene.
                catch (Exception)
#pragma warning restore CA1031
                {
                }
            }
        }
    }
}
