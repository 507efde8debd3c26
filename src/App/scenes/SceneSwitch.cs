/*
 * Starts a push by running the switcher's load routine itself, but only raises an event for a pop,
 * leaving the work to whatever listens.
 */
using Engine.Objects;
using Engine.Registry;
using Generics.Events;

/// <summary>Lets a screen ask for a push or a pop without knowing the scene switcher.</summary>
[ContentType]
public class SceneSwitch : Behaviour
{
    public GameEvent PopEvent = null!;

    public void pushScene(string name)
    {
        var switcher = Scenes.FindGameObject("SceneControl")?.GetComponent<SceneSwitcher>();
        if (switcher is null)
        {
            Log.Error($"SceneSwitch on \"{Name}\" found no SceneSwitcher on \"SceneControl\" to push {name}.");
            return;
        }

        // Unloads the screen being left, where SceneSwitcher.OnPush keeps it hidden; the new name
        // still goes on the stack.
        StartRoutine(switcher.LoadScene(name, TransitionType.Push, true, false));
    }

    public void popScene()
    {
        if (PopEvent is null)
        {
            Log.Error($"SceneSwitch on \"{Name}\" has no PopEvent to raise.");
            return;
        }

        PopEvent.Raise();
    }
}
