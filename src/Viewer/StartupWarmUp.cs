using ApiManagement;
using Engine.Core;
using Engine.Logging;

namespace Viewer;

/// <summary>
/// Does once, in a scratch engine, what the first frames will do first: reads every scene of the app's
/// content, and what the offline start reads. It runs on the worker that builds the engine while the
/// window opens. The first time in a process, that code is compiled and its type caches filled, which
/// would otherwise make the first frames late; the scratch engine draws nothing and runs no scene, so
/// nothing reaches the real one.
/// </summary>
public static class StartupWarmUp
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

        ApiManager.WarmUp(scratch, context.Prefs, context.Device.PersistentDataPath);
    }
}
