using Engine.Callbacks;

namespace Generics.Events;

/// <summary>A listener's response to an event raised with a flag.</summary>
public class BoolResponseEvent : CallbackList<bool>
{
}
