using System.Collections;
using Engine.Objects;
using Engine.Registry;
using Engine.Routines;
using Generics.Events;

/// <summary>Holds the scene's loaded event; on its first frame it waits three seconds and does nothing else.</summary>
[ContentType]
public class GameManager : Behaviour
{
    public GameEvent? LoadedEvent;

    protected override void Start() => StartRoutine(Wait());

    private static IEnumerator Wait()
    {
        yield return new WaitForSeconds(3f);
    }
}
