using Engine.Callbacks;

namespace Generics.Events;

/// <summary>A listener's response to an event raised with a text.</summary>
public class StringResponseEvent : CallbackList<string>
{
}
