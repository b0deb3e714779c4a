using System.Runtime.InteropServices;

namespace Stacktown.Engine;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time and the slopes arriving and leaving.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
        : this(time, value, 0, 0)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A curve through keys sorted by time: cubic Hermite between neighbouring keys, held at the first and last
/// key's value outside them. Tangents are slopes (value per unit of time).
/// </summary>
public sealed class KeyframeCurve
{
    private readonly List<Keyframe> keys = new();

    public KeyframeCurve()
    {
    }

    public KeyframeCurve(params Keyframe[] keys)
    {
        foreach (var key in keys)
        {
            AddKey(key);
        }
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>The smooth step 3t² − 2t³ from (0, 0) to (1, 1).</summary>
    public static KeyframeCurve SmoothStep01() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
        {
            return new KeyframeCurve(new Keyframe(t0, v1));
        }

        var slope = (v1 - v0) / (t1 - t0);
        return new KeyframeCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Inserts a key in time order; a key at an existing time replaces that key. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        while (index < keys.Count && keys[index].time < key.time)
        {
            index++;
        }

        if (index < keys.Count && keys[index].time == key.time)
        {
            keys[index] = key;
        }
        else
        {
            keys.Insert(index, key);
        }

        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float t)
    {
        var span = CollectionsMarshal.AsSpan(keys);
        if (span.Length == 0)
        {
            return 0;
        }

        ref readonly var first = ref span[0];
        if (span.Length == 1 || t <= first.time)
        {
            return first.value;
        }

        ref readonly var last = ref span[^1];
        if (t >= last.time)
        {
            return last.value;
        }

        // The segment whose start is the last key at or before t.
        int low = 0, high = span.Length - 2;
        while (low < high)
        {
            var mid = (low + high + 1) >> 1;
            if (span[mid].time <= t)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        ref readonly var k0 = ref span[low];
        ref readonly var k1 = ref span[low + 1];
        var dt = k1.time - k0.time;
        var s = (t - k0.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }
}
