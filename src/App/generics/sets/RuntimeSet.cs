using Engine.Assets;
using Engine.Registry;

namespace Generics.Sets;

/// <summary>
/// The members of a kind currently running, kept by the members themselves, so others can find them
/// without searching the scenes.
/// </summary>
[ContentType("RuntimeSet")]
public abstract class RuntimeSet<T> : DataAsset
{
    public List<T> Items = new();

    public void Add(T thing)
    {
        if (!Items.Contains(thing))
        {
            Items.Add(thing);
        }
    }

    public void Remove(T thing)
    {
        Items.Remove(thing);
    }
}
