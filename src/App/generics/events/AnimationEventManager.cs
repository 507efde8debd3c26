using Engine.Objects;
using Engine.Registry;

namespace Generics.Events;

/// <summary>Lets timeline and callback entries raise a shared event by naming it as the argument.</summary>
[ContentType]
public class AnimationEventManager : Behaviour
{
    public void RaiseGameEvent(GameEvent eventToRaise)
    {
        eventToRaise.Raise();
    }
}
