/*
 * Closes the generic callback list over string, giving Wiring a plain type for its Texts field.
 */
using Engine.Callbacks;

namespace Engine.Tests.Support;

public sealed class TextCallbacks : CallbackList<string>
{
}
