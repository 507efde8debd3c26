using Engine.Objects;
using Engine.Registry;

namespace Generics.Sets;

/// <summary>Switches off the objects of the things in a set, all at once or one at random.</summary>
[ContentType]
public class ThingDisabler : Behaviour
{
    public ThingRuntimeSet Set = null!;

    public void DisableAll()
    {
        if (!HasSet())
        {
            return;
        }

        var items = Set.Items;
        var count = items.Count;
        for (var i = count - 1; i >= 0; i--)
        {
            // Deactivating one object can take several things out of the set (its children, or whatever
            // their OnDisable switches off), so the next index may lie past the end. Clamping keeps the
            // walk inside the list and still reaches every thing that is left.
            if (i >= items.Count)
            {
                i = items.Count - 1;
                if (i < 0)
                {
                    return;
                }
            }

            items[i].GameObject.SetActive(false);
        }
    }

    public void DisableRandom()
    {
        if (!HasSet())
        {
            return;
        }

        var count = Set.Items.Count;
        if (count == 0)
        {
            return;
        }

        // The engine's random, so a seeded run picks the same things every time.
        var index = Context.Random.Next(0, count);
        Set.Items[index].GameObject.SetActive(false);
    }

    private bool HasSet()
    {
        if (Set is not null)
        {
            return true;
        }

        Log.Error($"ThingDisabler on \"{Name}\" has no Set to disable things from.");
        return false;
    }
}
