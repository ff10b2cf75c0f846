using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Platform.Gestures;

/// <summary>
/// The $P point-cloud recogniser (Vatavu, Anthony and Wobbrock, 2012): a candidate is compared with every
/// template by the greedy cloud match, and the template at the smallest distance d wins with the score
/// max((2 − d) ÷ 2, 0). The greedy match tries every ⌊√n⌋-th point as the start (ε = 0.5) in both directions:
/// from each start, each point of one cloud in turn takes the nearest point of the other not taken yet, and the
/// Euclidean distances are summed with weights falling from 1 by 1/n per point.
/// <para>Classification allocates nothing. A match whose partial sum already reaches the best distance found so
/// far is abandoned (the sum only grows), so the winning template and its distance are exactly those of the
/// full comparison; ties go to the first template, as in the published algorithm.</para>
/// </summary>
public static class PointCloudRecognizer
{
    private const int N = Gesture.SampleCount;
    private const int Lanes = 8;

    // Squares that share a float root lie within a relative 2^-22 of each other; 2^-20 leaves room for rounding.
    private const float SharedRootReach = 1f + (1f / (1 << 20));

    /// <summary>Start points are this far apart: ⌊n^(1−ε)⌋ with ε = 0.5.</summary>
    public static readonly int StartStep = (int)Math.Floor(Math.Pow(N, 0.5));

    /// <summary>
    /// Classifies <paramref name="candidate"/> against <paramref name="templates"/>. No templates, or a degenerate
    /// candidate, gives <see cref="GestureMatch.NoMatch"/> (score 0); degenerate templates are passed over.
    /// </summary>
    public static GestureMatch Classify(Gesture candidate, ReadOnlySpan<Gesture> templates)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (candidate.IsDegenerate)
        {
            return GestureMatch.NoMatch;
        }

        float best = float.PositiveInfinity;
        Gesture? winner = null;
        foreach (var template in templates)
        {
            if (template is null || template.IsDegenerate)
            {
                continue;
            }

            float d = GreedyCloudMatch(candidate, template, best);
            if (d < best)
            {
                best = d;
                winner = template;
            }
        }

        return winner is null ? GestureMatch.NoMatch : new GestureMatch(winner.Name, MathF.Max((2f - best) / 2f, 0f), best);
    }

    /// <summary>
    /// The greedy cloud-match distance of two gestures with no early abandoning. Degenerate input gives
    /// positive infinity.
    /// </summary>
    public static float Distance(Gesture a, Gesture b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.IsDegenerate || b.IsDegenerate ? float.PositiveInfinity : GreedyCloudMatch(a, b, float.PositiveInfinity);
    }

    // Exact when the distance is below `bound`; otherwise some value at or above `bound`.
    private static float GreedyCloudMatch(Gesture candidate, Gesture template, float bound)
    {
        float min = float.PositiveInfinity;
        for (int start = 0; start < N; start += StartStep)
        {
            min = MathF.Min(min, CloudDistance(candidate, template, start, MathF.Min(bound, min)));
            min = MathF.Min(min, CloudDistance(template, candidate, start, MathF.Min(bound, min)));
        }

        return min;
    }

    // Each point of `from`, beginning at `start`, takes the nearest untaken point of `to`. Returns the partial sum
    // as soon as it reaches `bound`: the remaining terms are not negative, so the full sum could only be larger.
    private static float CloudDistance(Gesture from, Gesture to, int start, float bound)
    {
        ref float tx = ref to.Xs[0];
        ref float ty = ref to.Ys[0];
        var x0 = Vector256.LoadUnsafe(ref tx, 0);
        var x1 = Vector256.LoadUnsafe(ref tx, Lanes);
        var x2 = Vector256.LoadUnsafe(ref tx, 2 * Lanes);
        var x3 = Vector256.LoadUnsafe(ref tx, 3 * Lanes);
        var y0 = Vector256.LoadUnsafe(ref ty, 0);
        var y1 = Vector256.LoadUnsafe(ref ty, Lanes);
        var y2 = Vector256.LoadUnsafe(ref ty, 2 * Lanes);
        var y3 = Vector256.LoadUnsafe(ref ty, 3 * Lanes);

        // Taken points of `to` are pushed out of reach: a finite square plus 0 stays exact, plus infinity never wins.
        var t0 = Vector256<float>.Zero;
        var t1 = Vector256<float>.Zero;
        var t2 = Vector256<float>.Zero;
        var t3 = Vector256<float>.Zero;
        var infinity = Vector256.Create(float.PositiveInfinity);

        float[] fx = from.Xs, fy = from.Ys;
        float sum = 0f;
        int i = start;
        for (int k = 0; k < N; k++)
        {
            var px = Vector256.Create(fx[i]);
            var py = Vector256.Create(fy[i]);
            var d0 = Reach(x0, y0, px, py, t0);
            var d1 = Reach(x1, y1, px, py, t1);
            var d2 = Reach(x2, y2, px, py, t2);
            var d3 = Reach(x3, y3, px, py, t3);
            float smallest = Smallest(d0, d1, d2, d3);

            // Squares whose roots could round to the smallest root: nearly always just the smallest square itself,
            // and then that point is the one taken. Otherwise the first in index order with that very root is.
            var reach = Vector256.Create(smallest * SharedRootReach);
            var c0 = Vector256.LessThanOrEqual(d0, reach);
            var c1 = Vector256.LessThanOrEqual(d1, reach);
            var c2 = Vector256.LessThanOrEqual(d2, reach);
            var c3 = Vector256.LessThanOrEqual(d3, reach);
            ulong candidates = c0.ExtractMostSignificantBits() | ((ulong)c1.ExtractMostSignificantBits() << Lanes)
                | ((ulong)c2.ExtractMostSignificantBits() << (2 * Lanes)) | ((ulong)c3.ExtractMostSignificantBits() << (3 * Lanes));
            float nearest = MathF.Sqrt(smallest);
            if ((candidates & (candidates - 1)) != 0)
            {
                int index = FirstWithRoot(candidates, d0, d1, d2, d3, nearest);
                c0 = Lane(index, 0);
                c1 = Lane(index, Lanes);
                c2 = Lane(index, 2 * Lanes);
                c3 = Lane(index, 3 * Lanes);
            }

            t0 = Vector256.ConditionalSelect(c0, infinity, t0);
            t1 = Vector256.ConditionalSelect(c1, infinity, t1);
            t2 = Vector256.ConditionalSelect(c2, infinity, t2);
            t3 = Vector256.ConditionalSelect(c3, infinity, t3);

            float weight = 1f - ((float)k / N);
            sum += weight * nearest;
            if (sum >= bound)
            {
                return sum;
            }

            i = i + 1 == N ? 0 : i + 1;
        }

        return sum;
    }

    /// <summary>
    /// Of 32 squared distances, the index that a scan in index order for the smallest Euclidean distance takes,
    /// and that distance. The square root is taken once, of the smallest square: roots of two different squares
    /// can round to the same float, so every square close enough to share the root is checked in index order.
    /// </summary>
    internal static int Nearest(Vector256<float> d0, Vector256<float> d1, Vector256<float> d2, Vector256<float> d3, out float nearest)
    {
        float smallest = Smallest(d0, d1, d2, d3);
        nearest = MathF.Sqrt(smallest);
        var reach = Vector256.Create(smallest * SharedRootReach);
        ulong candidates = Vector256.LessThanOrEqual(d0, reach).ExtractMostSignificantBits()
            | ((ulong)Vector256.LessThanOrEqual(d1, reach).ExtractMostSignificantBits() << Lanes)
            | ((ulong)Vector256.LessThanOrEqual(d2, reach).ExtractMostSignificantBits() << (2 * Lanes))
            | ((ulong)Vector256.LessThanOrEqual(d3, reach).ExtractMostSignificantBits() << (3 * Lanes));
        return FirstWithRoot(candidates, d0, d1, d2, d3, nearest);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Smallest(Vector256<float> d0, Vector256<float> d1, Vector256<float> d2, Vector256<float> d3)
    {
        var m = Vector256.MinNative(Vector256.MinNative(d0, d1), Vector256.MinNative(d2, d3));
        var m4 = Vector128.MinNative(m.GetLower(), m.GetUpper());
        m4 = Vector128.MinNative(m4, Vector128.Shuffle(m4, Vector128.Create(2, 3, 0, 1)));
        m4 = Vector128.MinNative(m4, Vector128.Shuffle(m4, Vector128.Create(1, 0, 3, 2)));
        return m4.ToScalar();
    }

    private static int FirstWithRoot(ulong candidates, Vector256<float> d0, Vector256<float> d1, Vector256<float> d2, Vector256<float> d3, float nearest)
    {
        Span<float> squares = stackalloc float[N];
        d0.StoreUnsafe(ref squares[0]);
        d1.StoreUnsafe(ref squares[0], Lanes);
        d2.StoreUnsafe(ref squares[0], 2 * Lanes);
        d3.StoreUnsafe(ref squares[0], 3 * Lanes);
        while (candidates != 0)
        {
            int index = BitOperations.TrailingZeroCount(candidates);
            if (MathF.Sqrt(squares[index]) == nearest)
            {
                return index;
            }

            candidates &= candidates - 1;
        }

        // Not reached: the smallest square itself is always a candidate with that root.
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Lane(int index, int offset) =>
        Vector256.Equals(Vector256.Create(index - offset), Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7)).AsSingle();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Reach(Vector256<float> x, Vector256<float> y, Vector256<float> px, Vector256<float> py, Vector256<float> taken)
    {
        var dx = x - px;
        var dy = y - py;
        return (dx * dx) + (dy * dy) + taken;
    }
}
