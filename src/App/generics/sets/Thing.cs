using Engine.Objects;
using Engine.Registry;

namespace Generics.Sets;

/// <summary>Belongs to its set exactly while it runs.</summary>
[ContentType]
public class Thing : Behaviour
{
    /// <summary>Wired by the scene; a thing without one reports it instead of failing.</summary>
    public ThingRuntimeSet RuntimeSet = null!;

    protected override void OnEnable()
    {
        if (RuntimeSet is null)
        {
            Log.Error($"Thing on \"{Name}\" has no RuntimeSet set, so nothing can find it.");
            return;
        }

        RuntimeSet.Add(this);
    }

    protected override void OnDisable()
    {
        RuntimeSet?.Remove(this);
    }
}
