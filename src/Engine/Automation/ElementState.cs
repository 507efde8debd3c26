using Engine.Objects;
using Engine.UI;

namespace Engine.Automation;

/// <summary>The states a script checks an element against, by the names scripts use for them.</summary>
internal static class ElementState
{
    /// <summary>Whether <paramref name="target"/>, found at <paramref name="path"/>, is in <paramref name="state"/> now.</summary>
    public static bool Holds(GameObject target, string path, string state) => state switch
    {
        "active" => target.ActiveInHierarchy,
        "inactive" => !target.ActiveInHierarchy,
        "interactable" or "not-interactable" => target.GetComponent<Selectable>() is { } control
            ? control.IsInteractable() == (state == "interactable")
            : throw new InvalidOperationException($"\"{path}\" has no control"),
        _ => throw new FormatException($"\"{state}\" is not a state (active, inactive, interactable, not-interactable)"),
    };
}
