/*
 * Animator asks For for a state's clip; on a miss, the ClipBinding constructor calls back into
 * BindProperty for its curves, so clips that animate the same member share one PropertyBinding.
 */
using Engine.Logging;
using Engine.Objects;
using Engine.Registry;

namespace Engine.Animation;

/// <summary>The object tree one animator drives, with its clips and members bound once and kept.</summary>
internal sealed class AnimationTargets
{
    /// <summary>
    /// Clips are matched by reference, and a curve added to a clip after its first For is not
    /// picked up.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> m_Clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(string Path, string Component, string Property), PropertyBinding> m_Properties = [];

    public AnimationTargets(GameObject root)
    {
        Root = root;
    }

    public GameObject Root { get; }

    public Logger Log => Root.Context.Log;

    public ComponentRegistry Registry => Root.Context.Registry;

    /// <summary>How messages name the animator.</summary>
    public string Owner => $"Animator on \"{Root.Name}\"";

    public ClipBinding For(AnimationClip clip)
    {
        if (!m_Clips.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(this, clip);
            m_Clips[clip] = binding;
        }

        return binding;
    }

    public PropertyBinding BindProperty(AnimationCurve curve)
    {
        // A null Path and an empty one share a key, as both mean the root.
        var key = (curve.Path ?? string.Empty, curve.Component, curve.Property);
        if (!m_Properties.TryGetValue(key, out var binding))
        {
            binding = PropertyBinder.Bind(Registry, Root, curve);
            // Stored only once Bind has returned, so a curve that throws leaves no entry and is
            // tried again by the next clip that has it.
            m_Properties[key] = binding;
        }

        return binding;
    }
}
