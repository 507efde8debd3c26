namespace Engine.Animation;

/// <summary>
/// One state playing on one animator: seconds played since it was entered (speed applied, not wrapped)
/// and how far its events have fired.
/// </summary>
internal sealed class StatePlayback
{
    /// <summary>
    /// Times this close count as reached, so frame steps that add up to a key or event time in floating
    /// point do not miss it by a frame.
    /// </summary>
    public const double Tolerance = 1e-5;

    /// <summary>A frame that jumps across more passes than this fires the events of the last ones only.</summary>
    private const long MaxPassesPerFrame = 1000;

    private double m_EventsFiredUntil = double.NegativeInfinity;

    public StatePlayback(int stateIndex, AnimatorState state, ClipBinding clip)
    {
        StateIndex = stateIndex;
        State = state;
        Clip = clip;
    }

    public int StateIndex { get; }

    public AnimatorState State { get; }

    public ClipBinding Clip { get; }

    public double Time { get; private set; }

    /// <summary>Passes through the clip: 1 at its end, 2.5 halfway through the third pass of a loop.</summary>
    public double NormalizedTime => Clip.Length > 0 ? Time / Clip.Length : 1;

    /// <summary>Where in the clip the state is: wrapped for a loop, held at the end otherwise.</summary>
    public float ClipTime => (float)(Clip.Loop ? Time % Clip.Length : Math.Min(Time, Clip.Length));

    public void Advance(float deltaTime) => Time += deltaTime * State.Speed;

    public void Apply() => Clip.Apply(ClipTime);

    /// <summary>
    /// Fires, in time order, each event passed since the last call (the first call includes time 0 and every
    /// call includes its end), once per pass through the clip. Stops early when <paramref name="goOn"/> turns
    /// false, which an event does by changing the animator's state.
    /// </summary>
    public void FireEvents(Func<bool> goOn)
    {
        var from = m_EventsFiredUntil;
        var to = Time;
        m_EventsFiredUntil = to;
        var events = Clip.Events;
        if (events.Count == 0)
        {
            return;
        }

        var length = Clip.Length;
        long firstPass = 0, lastPass = 0;
        if (Clip.Loop)
        {
            firstPass = double.IsNegativeInfinity(from) ? 0 : Math.Max(0, (long)Math.Floor(from / length));
            lastPass = (long)Math.Floor((to + Tolerance) / length);
            firstPass = Math.Max(firstPass, lastPass - MaxPassesPerFrame);
        }

        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var binding in events)
            {
                var at = binding.Event.Time + (pass * length);
                if (at > from + Tolerance && at <= to + Tolerance)
                {
                    binding.Fire();
                    if (!goOn())
                    {
                        return;
                    }
                }
            }
        }
    }
}
