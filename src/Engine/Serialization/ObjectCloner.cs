/*
 * Copies an object tree in two passes. CloneTree first builds every object and component,
 * recording each source with its copy in a shared map and listing the component pairs. Clone then
 * fills in the stored members through CopyValue, which uses the map to redirect references. The
 * passes cannot be merged, because a member may refer to an object that comes later in the tree.
 */
using System.Collections;
using Engine.Callbacks;
using Engine.Core;
using Engine.Objects;

namespace Engine.Serialization;

/// <summary>
/// Deep copy of a subtree for instantiation. Stored members are copied; references to objects and
/// components inside the subtree point to their clones, references outside it (and assets) stay as
/// they are. Run-time listeners of callback lists and unstored state are not copied.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(EngineContext context, GameObject template)
    {
        // Keyed by identity, so an Equals override on an object cannot make two sources share one
        // entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CloneTree(context, template, null, map, pairs);
        foreach (var (source, copy) in pairs)
        {
            foreach (var member in SerializableMembers.For(source.GetType()))
            {
                member.SetValue(copy, CopyValue(context, member.GetValue(source), map));
            }
        }

        return root;
    }

    private static GameObject CloneTree(
        EngineContext context,
        GameObject source,
        Transform? parent,
        Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var copy = context.NewDetachedObject(source.Name, source.Transform is RectTransform);
        copy.Tag = source.Tag;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.CopyLocalPose(source.Transform);
        if (source.Transform is RectTransform rect)
        {
            copy.RectTransform!.CopyLayout(rect);
        }

        // The object and its transform are both entered, since a stored member may refer to
        // either.
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        parent?.AdoptUnawakened(copy.Transform);

        foreach (var component in source.Components)
        {
            // The transform came with the new object and had its pose copied above, so adding it
            // again is skipped.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var cloned = copy.AddComponentUnawakened(component.GetType());
            if (component is Behaviour behaviour)
            {
                ((Behaviour)cloned).SetEnabledQuietly(behaviour.Enabled);
            }

            map[component] = cloned;
            // Only queued here; its members are copied once the whole tree is in the map.
            pairs.Add((component, cloned));
        }

        foreach (var child in source.Transform.Children)
        {
            if (!child.IsDestroyed)
            {
                CloneTree(context, child.GameObject, copy.Transform, map, pairs);
            }
        }

        return copy;
    }

    private static object? CopyValue(EngineContext context, object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or ValueType:
                return value;
            case EngineObject engineObject:
                // If a door's member points to its own child handle, the clone gets the cloned
                // handle; if it points to a lamp outside the template, the clone shares that lamp.
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case CallbackListBase list:
                var copy = list.CreateEmptyLike();
                foreach (var entry in list.Entries)
                {
                    // A callback aimed at a component inside the template calls the clone's
                    // component instead; other targets are kept.
                    copy.AddEntry(entry.WithTarget(map.TryGetValue(entry.Target, out var target) ? target : entry.Target));
                }

                return copy;
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                // Elements go through CopyValue too, so references to template objects held in an
                // array are redirected and the array is not shared with the source.
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(context, array.GetValue(i), map), i);
                }

                return arrayCopy;
            case IList items when value.GetType().IsGenericType:
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in items)
                {
                    listCopy.Add(CopyValue(context, item, map));
                }

                return listCopy;
            case var _ when !context.Registry.IsOwnType(value.GetType()) || value.GetType().GetConstructor(Type.EmptyTypes) is null:
                // Not a record of ours (a delegate, a dictionary): shared, as it was never stored content.
                return value;
            default:
                // Plain data objects are copied member by member, so that changing the clone's
                // record leaves the template's alone. They are not entered in the map: one record
                // held by two members becomes two separate copies.
                var record = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                foreach (var member in SerializableMembers.For(value.GetType()))
                {
                    member.SetValue(record, CopyValue(context, member.GetValue(value), map));
                }

                return record;
        }
    }
}
