using System.Numerics;

namespace Engine.Animation;

/// <summary>A running transition with a duration: the incoming state and what the members held when it began.</summary>
internal sealed class Crossfade
{
    private readonly Dictionary<PropertyBinding, Vector3> m_Outgoing = [];
    private readonly Dictionary<PropertyBinding, Vector3> m_Incoming = [];
    private readonly Dictionary<PropertyBinding, Vector3> m_AtStart = [];

    public Crossfade(StatePlayback outgoing, StatePlayback incoming, float duration)
    {
        Incoming = incoming;
        Duration = duration;

        // NOTE: a member only one of the two clips animates fades between that clip and the value it had here.
        foreach (var property in outgoing.Clip.Properties.Concat(incoming.Clip.Properties))
        {
            m_AtStart.TryAdd(property, property.Read());
        }
    }

    public StatePlayback Incoming { get; }

    public float Duration { get; }

    public double Elapsed { get; private set; }

    public float Weight => IsComplete ? 1f : (float)Math.Clamp(Elapsed / Duration, 0, 1);

    public bool IsComplete => Elapsed + StatePlayback.Tolerance >= Duration;

    public void Advance(float deltaTime) => Elapsed += deltaTime;

    /// <summary>Writes every member either clip animates, interpolated from the outgoing value to the incoming one.</summary>
    public void Apply(StatePlayback outgoing)
    {
        m_Outgoing.Clear();
        m_Incoming.Clear();
        outgoing.Clip.SampleInto(outgoing.ClipTime, m_Outgoing);
        Incoming.Clip.SampleInto(Incoming.ClipTime, m_Incoming);
        var weight = Weight;
        foreach (var (property, start) in m_AtStart)
        {
            var from = m_Outgoing.GetValueOrDefault(property, start);
            var to = m_Incoming.GetValueOrDefault(property, start);
            property.Write(Vector3.Lerp(from, to, weight));
        }
    }
}
