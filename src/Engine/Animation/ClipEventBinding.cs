using System.Globalization;
using Engine.Callbacks;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>
/// An event of a clip bound to the first behaviour of the animated object that has its operation, by the
/// same rules as callback entries. It binds the first time it fires; a failure is logged once and the
/// event stays silent from then on.
/// </summary>
internal sealed class ClipEventBinding
{
    private readonly AnimationTargets m_Targets;
    private readonly AnimationClip m_Clip;
    private bool m_Resolved;
    private CallbackEntry? m_Entry;

    public ClipEventBinding(AnimationTargets targets, AnimationClip clip, AnimationEvent clipEvent)
    {
        m_Targets = targets;
        m_Clip = clip;
        Event = clipEvent;
    }

    public AnimationEvent Event { get; }

    public void Fire()
    {
        if (!m_Resolved)
        {
            m_Resolved = true;
            m_Entry = Resolve();
        }

        if (m_Entry is null)
        {
            return;
        }

        try
        {
            // Exceptions of the operation itself are logged by the entry.
            m_Entry.Invoke(null);
        }
        catch (Exception ex)
        {
            m_Targets.Log.Error($"{Where()} could not be called: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private CallbackEntry? Resolve()
    {
        var registry = m_Targets.Registry;
        var hasArgument = Event.Argument is not null;
        string? refusal = null;
        foreach (var behaviour in m_Targets.Root.GetComponents<Behaviour>())
        {
            var type = behaviour.GetType();
            if (!registry.IsRegistered(type) || registry.FindOperations(type, Event.Operation).Count == 0)
            {
                continue;
            }

            try
            {
                return CallbackEntry.Bind(registry, behaviour, Event.Operation, null, hasArgument, Event.Argument);
            }
            catch (ContentException ex)
            {
                // NOTE: a later behaviour may take the argument that this one refused.
                refusal ??= ex.Message;
            }
        }

        m_Targets.Log.Error(refusal is null
            ? $"{Where()}: no behaviour on \"{m_Targets.Root.Name}\" has a public operation \"{Event.Operation}\" with no parameter or one"
            : $"{Where()}: {refusal}");
        return null;
    }

    private string Where() =>
        $"{m_Targets.Owner}: {m_Clip.Describe()}, event \"{Event.Operation}\" at {Event.Time.ToString(CultureInfo.InvariantCulture)} s";
}
