namespace Karsk.Platform;

/// <summary>
/// A keyed curve of one variable, as the editor draws it: between two keys the value follows a cubic through both
/// with the keys' slopes; before the first key and after the last the value is held. Keys are in time order.
/// </summary>
[Serializable]
public sealed class Curve
{
    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time > keys[i - 1].Time))
            {
                throw new ArgumentException($"Curve keys must be in increasing time order; key {i} at {keys[i].Time} follows {keys[i - 1].Time}.", nameof(keys));
            }
        }
        Keys = keys;
    }

    public CurveKey[] Keys = [];

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        float t = (time - a.Time) / span;
        float t2 = t * t, t3 = t2 * t;
        // Cubic Hermite with the tangents scaled from per-unit-time to the span.
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
