using Engine.Objects;

namespace Engine.Tests.Bundles;

/// <summary>Stands in for a backend's texture: keeps the bytes its loader was given.</summary>
public sealed class TestTexture(byte[] bytes) : EngineObject
{
    public byte[] Bytes { get; } = bytes;
}
