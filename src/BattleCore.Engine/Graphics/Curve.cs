namespace BattleCore.Engine.Graphics;

/// <summary>
/// A value over time through keys sorted by time: cubic Hermite between neighbouring keys (an infinite
/// tangent holds the left key's value), the end values held outside the keys, 0 without keys.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    /// <summary>A curve through copies of <paramref name="keys"/>, sorted by time (keys of equal time keep their order).</summary>
    public Curve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = (CurveKey[])keys.Clone();
        for (var i = 0; i < _keys.Length; i++)
        {
            if (!float.IsFinite(_keys[i].time) || !float.IsFinite(_keys[i].value))
            {
                throw new ArgumentException($"Curve key {i} has time {_keys[i].time} and value {_keys[i].value}; both must be finite.", nameof(keys));
            }
        }

        // Insertion sort: stable, and key lists are short.
        for (var i = 1; i < _keys.Length; i++)
        {
            var k = _keys[i];
            var j = i - 1;
            while (j >= 0 && _keys[j].time > k.time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }

            _keys[j + 1] = k;
        }
    }

    public int length => _keys.Length;

    /// <summary>The keys sorted by time.</summary>
    public ReadOnlySpan<CurveKey> keys => _keys;

    /// <summary>The key at <paramref name="index"/> in time order.</summary>
    public CurveKey this[int index] => _keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary><paramref name="value"/> from <paramref name="t0"/> to <paramref name="t1"/> (and, held, outside them).</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        new(new CurveKey(t0, value), new CurveKey(t1, value));

    /// <summary>The curve's value at <paramref name="time"/>; the end values outside the keys, 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (float.IsNaN(time) || time <= keys[0].time)
        {
            return keys[0].value;
        }

        var last = keys.Length - 1;
        if (time >= keys[last].time)
        {
            return keys[last].value;
        }

        // The last key at or before time; keys[0].time < time < keys[last].time here.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[hi];
        var dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            return a.value;
        }

        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return ((2f * s3) - (3f * s2) + 1f) * a.value
            + (s3 - (2f * s2) + s) * dt * a.outTangent
            + ((-2f * s3) + (3f * s2)) * b.value
            + (s3 - s2) * dt * b.inTangent;
    }
}
