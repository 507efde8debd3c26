using System.Numerics;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>
/// A clip bound to one animated object: the members its curves reach and its events in time order.
/// Curves that do not bind were logged once and are left out; the others play.
/// </summary>
internal sealed class ClipBinding
{
    private readonly (PropertyBinding Property, CurveSampler Sampler)[] m_Curves;

    public ClipBinding(AnimationTargets targets, AnimationClip clip)
    {
        Clip = clip;
        Length = float.IsFinite(clip.Length) && clip.Length > 0 ? clip.Length : 0;
        Loop = clip.Loop && Length > 0;

        var curves = new List<(PropertyBinding, CurveSampler)>();
        for (var i = 0; i < clip.Curves.Count; i++)
        {
            var curve = clip.Curves[i];
            try
            {
                var sampler = CurveSampler.Compile(curve);
                var property = targets.BindProperty(curve);
                if (sampler.Width != property.Width)
                {
                    throw new ContentException($"its keys have {sampler.Width} number(s) but {property.Member} is {Wording.A(property.Kind)}, which takes {property.Width}");
                }

                curves.Add((property, sampler));
            }
            catch (ContentException ex)
            {
                targets.Log.Error($"{targets.Owner}: {clip.Describe()}, {curve.Describe(i)}: {ex.Message}; the clip's other curves still play");
            }
        }

        m_Curves = curves.ToArray();
        Events = clip.Events
            .Where(e => e is not null && !string.IsNullOrEmpty(e.Operation))
            .OrderBy(e => e.Time)
            .Select(e => new ClipEventBinding(targets, clip, e))
            .ToArray();
    }

    public AnimationClip Clip { get; }

    /// <summary>Seconds of one pass; 0 for a clip made in code without a length.</summary>
    public double Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<ClipEventBinding> Events { get; }

    public IEnumerable<PropertyBinding> Properties => m_Curves.Select(c => c.Property);

    public void Apply(float time)
    {
        foreach (var (property, sampler) in m_Curves)
        {
            property.Write(sampler.Sample(time, property.Steps));
        }
    }

    public void SampleInto(float time, Dictionary<PropertyBinding, Vector3> pose)
    {
        foreach (var (property, sampler) in m_Curves)
        {
            pose[property] = sampler.Sample(time, property.Steps);
        }
    }
}
