using Engine.Objects;
using Engine.Registry;

/// <summary>Switches an object on or off for a button.</summary>
[ContentType]
public class ObjectActiveToggle : Behaviour
{
    /// <summary>Flips the object's own flag; whether it then runs also depends on its parents.</summary>
    public void ToggleActiveState(GameObject target)
    {
        if (target is null)
        {
            Log.Warning($"ObjectActiveToggle on \"{Name}\" was given no object to toggle.");
            return;
        }

        target.SetActive(!target.ActiveSelf);
    }
}
