using System.Numerics;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Engine.Animations;

/// <summary>Keys of one property of the animated object or of one of its children, ordered by time.</summary>
public sealed class AnimationTrack
{
    private readonly List<Keyframe> m_Keys = new();

    /// <summary>
    /// Makes a track. <paramref name="path"/> is "" for the animated object itself or a slash path of
    /// child names below it ("Arm/Hand").
    /// </summary>
    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path ?? "";
        Property = property;
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    /// <summary>Slash path of the animated child, "" for the object itself.</summary>
    public string Path { get; }

    /// <summary>The value written.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The keys, earliest first.</summary>
    public IReadOnlyList<Keyframe> Keys => m_Keys;

    /// <summary>Time of the last key.</summary>
    public float EndTime => m_Keys.Count > 0 ? m_Keys[^1].Time : 0f;

    /// <summary>Adds a key in time order; a key at the same time as another replaces it.</summary>
    public void AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || key.Time < 0f)
        {
            Log.Warning($"Animation key at {key.Time} s on '{Path}' {Property} is not valid and was left out.");
            return;
        }
        var i = 0;
        while (i < m_Keys.Count && m_Keys[i].Time < key.Time)
        {
            i++;
        }
        if (i < m_Keys.Count && m_Keys[i].Time == key.Time)
        {
            m_Keys[i] = key;
        }
        else
        {
            m_Keys.Insert(i, key);
        }
    }

    /// <summary>The track's value at a time: the first key's before it, the last key's after it.</summary>
    public Vector3 Evaluate(float time)
    {
        var keys = m_Keys;
        if (keys.Count == 0)
        {
            return Vector3.Zero;
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }
        // The last key at or before the time, by halving.
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var a = keys[lo];
        var b = keys[lo + 1];
        var span = b.Time - a.Time;
        var s = span > 0f ? (time - a.Time) / span : 1f;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant:
                return a.Value;
            case KeyInterpolation.Smooth:
            {
                // Cubic Hermite with the slopes of the neighbouring keys.
                var ma = Slope(lo) * span;
                var mb = Slope(lo + 1) * span;
                var s2 = s * s;
                var s3 = s2 * s;
                return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * ma + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * mb;
            }
            default:
                return Vector3.Lerp(a.Value, b.Value, s);
        }
    }

    private Vector3 Slope(int index)
    {
        if (index <= 0 || index >= m_Keys.Count - 1)
        {
            return Vector3.Zero;
        }
        var before = m_Keys[index - 1];
        var after = m_Keys[index + 1];
        var span = after.Time - before.Time;
        return span > 0f ? (after.Value - before.Value) / span : Vector3.Zero;
    }
}
