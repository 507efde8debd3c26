using System.Numerics;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>A curve's keys sorted by time, ready to sample. Values are held in a Vector3 whatever their width.</summary>
internal sealed class CurveSampler
{
    private readonly float[] m_Times;
    private readonly Vector3[] m_Values;

    private CurveSampler(float[] times, Vector3[] values, int width)
    {
        m_Times = times;
        m_Values = values;
        Width = width;
    }

    /// <summary>Numbers per key: 1 for a number, 2 or 3 for a vector.</summary>
    public int Width { get; }

    /// <summary>Checks and sorts the keys; the message of the exception says which key is wrong and why.</summary>
    public static CurveSampler Compile(AnimationCurve curve)
    {
        if (curve.Keys is not { Count: > 0 } keys)
        {
            throw new ContentException("it has no keys");
        }

        var width = 0;
        var entries = new (float Time, Vector3 Value)[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i] ?? throw new ContentException($"key {i + 1} is empty");
            if (!float.IsFinite(key.Time) || key.Time < 0)
            {
                throw new ContentException(FormattableString.Invariant($"key {i + 1}: Time must be 0 seconds or more (it is {key.Time})"));
            }

            var (value, keyWidth) = ReadValue(key.Value)
                ?? throw new ContentException($"key {i + 1}: Value must be a number or a list of 2 or 3 numbers");
            if (width != 0 && keyWidth != width)
            {
                throw new ContentException($"key {i + 1} has {keyWidth} number(s) but key 1 has {width}; a curve animates one member");
            }

            width = keyWidth;
            entries[i] = (key.Time, value);
        }

        // NOTE: a stable sort keeps keys that share a time in file order, so a step at that time stays a step.
        var sorted = entries.OrderBy(e => e.Time).ToArray();
        return new CurveSampler(sorted.Select(e => e.Time).ToArray(), sorted.Select(e => e.Value).ToArray(), width);
    }

    /// <summary>The value at <paramref name="time"/>: linear between keys, or the earlier key's value when stepping; the end keys hold outside.</summary>
    public Vector3 Sample(float time, bool steps)
    {
        var last = m_Times.Length - 1;
        if (time < m_Times[0])
        {
            return m_Values[0];
        }

        if (time >= m_Times[last])
        {
            return m_Values[last];
        }

        // m_Times[lo] <= time < m_Times[hi]
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (m_Times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        if (steps)
        {
            return m_Values[lo];
        }

        var span = m_Times[hi] - m_Times[lo];
        return Vector3.Lerp(m_Values[lo], m_Values[hi], (time - m_Times[lo]) / span);
    }

    private static (Vector3 Value, int Width)? ReadValue(object? value) => value switch
    {
        double d when double.IsFinite(d) => (new Vector3((float)d, 0, 0), 1),
        float f when float.IsFinite(f) => (new Vector3(f, 0, 0), 1),
        int i => (new Vector3(i, 0, 0), 1),
        Vector2 v when float.IsFinite(v.X) && float.IsFinite(v.Y) => (new Vector3(v, 0), 2),
        Vector3 v when float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) => (v, 3),
        _ => null,
    };
}
