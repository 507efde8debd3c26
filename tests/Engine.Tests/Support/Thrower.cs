/*
 * Supplies a behaviour whose operation throws as soon as it is called.
 */
using Engine.Objects;
using Engine.Registry;

namespace Engine.Tests.Support;

[ContentType]
public sealed class Thrower : Behaviour
{
    public void Fail() => throw new InvalidOperationException("no");
}
