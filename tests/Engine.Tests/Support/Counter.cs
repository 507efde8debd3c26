using Engine.Assets;
using Engine.Registry;

namespace Engine.Tests.Support;

/// <summary>A data asset with a value and operations, for asset and callback tests.</summary>
[ContentType]
public sealed class Counter : DataAsset
{
    public int Value;
    public Counter? Next;

    public int LoadedCalls { get; private set; }

    public void Increment() => Value++;

    public void Add(int amount) => Value += amount;

    protected internal override void OnLoaded() => LoadedCalls++;
}
