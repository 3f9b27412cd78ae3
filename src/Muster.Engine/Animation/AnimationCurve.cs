using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// A curve of one value over time through keys, each piece between two keys a cubic Hermite
/// spline set by the keys' values and slopes. Before the first key and after the last the curve
/// holds their values. Content files write a curve as its list of keys; their order in the file
/// does not matter.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>The keys, kept in time order (a list that is out of order is sorted the next time the curve is read).</summary>
    public List<Keyframe> keys = new();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys.AddRange(keys);
        SortIfNeeded();
    }

    /// <summary>Number of keys.</summary>
    public int length => keys.Count;

    public Keyframe this[int index] => keys[index];

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve that leaves the start and reaches the end flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/> (and outside).</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key with flat slopes; a key already at that time is replaced. Returns the key's index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; a key already at that time is replaced. Returns the key's index.</summary>
    public int AddKey(Keyframe key)
    {
        SortIfNeeded();
        int i = 0;
        while (i < keys.Count && keys[i].time < key.time) i++;
        if (i < keys.Count && keys[i].time == key.time) keys[i] = key;
        else keys.Insert(i, key);
        return i;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        List<Keyframe> k = keys;
        int n = k.Count;
        if (n == 0) return 0f;
        SortIfNeeded();
        Keyframe first = k[0];
        if (n == 1 || !(time > first.time)) return first.value; // also NaN
        Keyframe last = k[n - 1];
        if (time >= last.time) return last.value;

        // The last key at or before the time; the next one is after it.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        Keyframe a = k[lo];
        Keyframe b = k[hi];
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float dt = b.time - a.time;
        float s = (time - a.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private void SortIfNeeded()
    {
        List<Keyframe> k = keys;
        for (int i = 1; i < k.Count; i++)
        {
            if (k[i].time >= k[i - 1].time) continue;
            // Insertion sort in place: keys equal in time keep their order and nothing is allocated.
            for (int j = i; j < k.Count; j++)
            {
                Keyframe key = k[j];
                int m = j - 1;
                while (m >= 0 && k[m].time > key.time)
                {
                    k[m + 1] = k[m];
                    m--;
                }
                k[m + 1] = key;
            }
            return;
        }
    }
}
