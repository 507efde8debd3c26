using Engine.Objects;
using Engine.Registry;

/// <summary>Leaves the open project: a control of the project scene calls <see cref="OnPopProject"/>.</summary>
[ContentType]
public class ProjectPop : Behaviour
{
    private const string GameControl = "GameControl";

    /// <summary>Asks the project manager on "GameControl" to pop the project scene.</summary>
    public void OnPopProject()
    {
        // Looked up on each call: the project scene comes from a bundle and cannot refer to the bootstrap scene.
        var manager = Scenes.FindGameObject(GameControl)?.GetComponent<ProjectManager>();
        if (manager is null)
        {
            Log.Error($"ProjectPop on \"{Name}\" found no ProjectManager on \"{GameControl}\", so the project is not left.");
            return;
        }

        manager.popProject();
    }
}
