namespace Engine.Curves;

/// <summary>
/// A curve written in content as keys (time, value), evaluated by straight lines between them and held
/// flat before the first and after the last. Without keys it is the straight line from (0, 0) to (1, 1).
/// </summary>
public sealed class ValueCurve
{
    public List<CurveKey> Keys = [];

    public static ValueCurve Linear(float from, float to) =>
        new() { Keys = [new CurveKey { Time = 0, Value = from }, new CurveKey { Time = 1, Value = to }] };

    public float Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return time;
        }

        var keys = Keys.OrderBy(k => k.Time).ToArray();
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var t = span <= 0 ? 1f : (time - keys[i - 1].Time) / span;
                return keys[i - 1].Value + (keys[i].Value - keys[i - 1].Value) * t;
            }
        }

        return keys[^1].Value;
    }
}
