/*
 * Tests pairs of registered volumes on each Step and compares the result with m_Touching, the
 * contacts carried over from earlier steps. New pairs lead to enter calls and ended ones to exit
 * calls, sent to both sides through Tell. Handlers may register or unregister volumes meanwhile,
 * so Step loops over array copies.
 */
using Engine.Core;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// Finds trigger volumes that began or stopped touching since the last frame and tells the handlers on
/// both objects. Runs once a frame, before Update.
/// </summary>
public sealed class TriggerSystem
{
    private readonly List<TriggerVolume> m_Volumes = [];
    /// <summary>
    /// (a, b) and (b, a) are different keys; registration order keeps them consistent, as a volume
    /// that registers again had its pairs cleared by Unregister.
    /// </summary>
    private readonly HashSet<(TriggerVolume, TriggerVolume)> m_Touching = [];

    internal void Register(TriggerVolume volume) => m_Volumes.Add(volume);

    internal void Unregister(TriggerVolume volume)
    {
        m_Volumes.Remove(volume);
        // Ends contacts silently: a later Step finds no pair to close, so the partner gets no exit
        // call from it.
        m_Touching.RemoveWhere(p => p.Item1 == volume || p.Item2 == volume);
    }

    internal void Step()
    {
        var volumes = m_Volumes.ToArray();
        var now = new HashSet<(TriggerVolume, TriggerVolume)>();
        for (var i = 0; i < volumes.Length; i++)
        {
            for (var j = i + 1; j < volumes.Length; j++)
            {
                var a = volumes[i];
                var b = volumes[j];
                if (a.GameObject != b.GameObject && a.Touches(b))
                {
                    // Pairs keep registration order, so the earlier volume hears of a contact first.
                    now.Add((a, b));
                }
            }
        }

        foreach (var pair in now.Where(p => !m_Touching.Contains(p)).ToArray())
        {
            // Recorded before the handlers run, so an Unregister caused by one of them can still
            // remove the pair.
            m_Touching.Add(pair);
            Tell(pair.Item1, pair.Item2, enter: true);
            Tell(pair.Item2, pair.Item1, enter: true);
        }

        foreach (var pair in m_Touching.Where(p => !now.Contains(p)).ToArray())
        {
            m_Touching.Remove(pair);
            Tell(pair.Item1, pair.Item2, enter: false);
            Tell(pair.Item2, pair.Item1, enter: false);
        }
    }

    private static void Tell(TriggerVolume self, TriggerVolume other, bool enter)
    {
        // Checked for each call, because a handler told earlier in the same step may have disabled
        // or destroyed this side.
        if (self.IsDestroyed || !self.IsActiveAndEnabled)
        {
            return;
        }

        foreach (var handler in self.GameObject.Components.OfType<ITriggerHandler>().ToArray())
        {
            if (handler is Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                Lifecycle.Guard(behaviour, enter ? "OnTriggerEnter" : "OnTriggerExit", () =>
                {
                    if (enter)
                    {
                        handler.OnTriggerEnter(other);
                    }
                    else
                    {
                        handler.OnTriggerExit(other);
                    }
                });
            }
        }
    }
}
