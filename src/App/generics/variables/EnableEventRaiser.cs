using Engine.Callbacks;
using Engine.Objects;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>Runs its list each time it is enabled, so a scene can react to an object being switched on.</summary>
[ContentType]
public class EnableEventRaiser : Behaviour
{
    public CallbackList EnableEvent = new();

    protected override void OnEnable() => EnableEvent?.Invoke();
}
