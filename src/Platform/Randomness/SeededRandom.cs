namespace Platform.Randomness;

/// <summary>
/// A deterministic generator (xoshiro128**, seeded through splitmix64). Only integer operations and
/// correctly rounded float arithmetic are used, so a seed gives the same sequence on every run, build
/// and machine. Not for security.
/// </summary>
public sealed class SeededRandom
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public SeededRandom(int seed) => InitState(seed);

    public RandomState State
    {
        get => new(s0, s1, s2, s3);
        set
        {
            if (!value.IsValid)
            {
                throw new ArgumentException("The all-zero random state is not valid.", nameof(value));
            }

            (s0, s1, s2, s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>A float in 0..1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A point inside or on the unit circle, evenly spread over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                float x = Signed();
                float y = Signed();
                if ((x * x) + (y * y) <= 1f)
                {
                    return new Vector2(x, y);
                }
            }
        }
    }

    /// <summary>A point inside or on the unit sphere, evenly spread over its volume.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point on the unit sphere, evenly spread over its surface.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                float lengthSquared = p.LengthSquared();
                if (lengthSquared is <= 1f and > 1e-6f)
                {
                    return p / MathF.Sqrt(lengthSquared);
                }
            }
        }
    }

    /// <summary>An evenly distributed rotation (a point on the unit 4-sphere, found without trigonometry so it repeats exactly).</summary>
    public Quaternion Rotation
    {
        get
        {
            while (true)
            {
                var q = new Quaternion(Signed(), Signed(), Signed(), Signed());
                float lengthSquared = q.LengthSquared();
                if (lengthSquared is <= 1f and > 1e-6f)
                {
                    float inverse = 1f / MathF.Sqrt(lengthSquared);
                    return new Quaternion(q.X * inverse, q.Y * inverse, q.Z * inverse, q.W * inverse);
                }
            }
        }
    }

    /// <summary>Restarts the sequence that <paramref name="seed"/> gives.</summary>
    public void InitState(int seed)
    {
        ulong mix = (ulong)(long)seed;
        ulong a = SplitMix64(ref mix);
        ulong b = SplitMix64(ref mix);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A non-negative int, 0..<see cref="int.MaxValue"/> inclusive.</summary>
    public int Next() => (int)(NextUInt() >> 1);

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble()
    {
        ulong bits = ((ulong)NextUInt() << 32) | NextUInt();
        return (bits >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>An int in [min, max); <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        // Lemire's multiply-and-reject: unbiased, and usually a single draw.
        uint span = (uint)((long)maxExclusive - minInclusive);
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }

        return (int)(minInclusive + (long)(product >> 32));
    }

    /// <summary>A float between the two bounds, both included; the bounds may come in either order.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        float value = minInclusive + ((maxInclusive - minInclusive) * t);
        float low = MathF.Min(minInclusive, maxInclusive);
        float high = MathF.Max(minInclusive, maxInclusive);
        return Math.Clamp(value, low, high);
    }

    private float Signed() => (Value * 2f) - 1f;

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
