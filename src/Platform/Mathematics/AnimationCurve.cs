namespace Platform.Mathematics;

/// <summary>
/// A float over time through keyframes, cubic Hermite between neighbouring keys using the leaving key's
/// out-tangent and the arriving key's in-tangent. An empty curve is 0 everywhere; a single key is constant.
/// Evaluation does not allocate.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    /// <summary>A curve with the given keys, sorted by time (later keys at an already used time are dropped).</summary>
    public AnimationCurve(params ReadOnlySpan<Keyframe> keys)
    {
        _keys = new Keyframe[Math.Max(4, keys.Length)];
        foreach (Keyframe key in keys)
        {
            AddKey(key);
        }
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>Number of keys.</summary>
    public int Length => _count;

    /// <summary>A copy of the keys in time order; setting replaces them all (same rules as the constructor).</summary>
    public Keyframe[] Keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _count = 0;
            foreach (Keyframe key in value)
            {
                AddKey(key);
            }
        }
    }

    public Keyframe this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _keys[index];
        }
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), held flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Inserts a key in time order; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.Time))
        {
            throw new ArgumentException("A key needs a time.", nameof(key));
        }

        int index = 0;
        while (index < _count && _keys[index].Time < key.Time)
        {
            index++;
        }

        if (index < _count && _keys[index].Time == key.Time)
        {
            return -1;
        }

        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _keys.Length * 2);
        }

        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        _keys[index] = key;
        _count++;
        return index;
    }

    /// <summary>Adds a key with flat tangents.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    public float Evaluate(float time)
    {
        if (_count == 0)
        {
            return 0f;
        }

        Keyframe first = _keys[0];
        Keyframe last = _keys[_count - 1];
        if (_count == 1 || float.IsNaN(time))
        {
            return first.Value;
        }

        float length = last.Time - first.Time;
        if (time < first.Time)
        {
            time = Wrap(PreWrapMode, time, first.Time, length);
        }
        else if (time > last.Time)
        {
            time = Wrap(PostWrapMode, time, first.Time, length);
        }

        if (time <= first.Time)
        {
            return first.Value;
        }

        if (time >= last.Time)
        {
            return last.Value;
        }

        // Largest key index whose time is <= time; it is below _count - 1 here.
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (_keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Hermite(_keys[lo], _keys[lo + 1], time);
    }

    private static float Wrap(CurveWrapMode mode, float time, float start, float length) => mode switch
    {
        CurveWrapMode.Loop when length > 0f => start + Mathx.Repeat(time - start, length),
        CurveWrapMode.PingPong when length > 0f => start + Mathx.PingPong(time - start, length),
        _ => time,
    };

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = (2f * s3) - (3f * s2) + 1f;
        float h10 = s3 - (2f * s2) + s;
        float h01 = (-2f * s3) + (3f * s2);
        float h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}
