using Platform.Logging;
using Platform.Rendering;

/// <summary>The cyclic pick from a small pool of effects that the surface companions share.</summary>
internal static class FxPool
{
    // Reports come on the fixed-step grid, whose times are sums of rounded steps: a report a whole period after the
    // last play must not miss it by a rounding error.
    public const double PeriodTolerance = 1e-4;

    /// <summary>
    /// The entry at <paramref name="index"/> modulo the pool's size, advancing the index by one; false for an
    /// empty or missing pool (reported once through <paramref name="reported"/>) or a missing entry.
    /// </summary>
    public static bool Pick(List<ParticleSystem>? pool, ref int index, ref bool reported, string owner, out ParticleSystem fx)
    {
        fx = null!;
        if (pool is null || pool.Count == 0)
        {
            if (!reported)
            {
                reported = true;
                Log.Error($"The surface effect '{owner}' has an empty effect pool and plays nothing.");
            }

            return false;
        }

        int i = ((index % pool.Count) + pool.Count) % pool.Count;
        index = i + 1;
        var picked = pool[i];
        if (picked is null || picked.IsDestroyed)
        {
            return false;
        }

        fx = picked;
        return true;
    }

    /// <summary>
    /// Below <paramref name="fastFrom"/> one effect from the slow pool, else two from the fast pool, picked one after
    /// the other and played second first; each effect is taken from its pool once.
    /// </summary>
    public static void PlaySlowOrFast(ISlowFastFx companion, float forcePercent, float fastFrom, Vector3 position)
    {
        if (forcePercent < fastFrom)
        {
            if (companion.GetSlowWaterFx(out var fx))
            {
                companion.AnimateRippleFx(fx, position);
            }

            return;
        }

        bool first = companion.GetFastWaterFx(out var a);
        bool second = companion.GetFastWaterFx(out var b);
        if (second)
        {
            companion.AnimateRippleFx(b, position);
        }

        if (first)
        {
            companion.AnimateRippleFx(a, position);
        }
    }

    /// <summary>True while less than <paramref name="period"/> has passed since <paramref name="last"/>.</summary>
    public static bool TooSoon(double now, double last, float period) => now - last < period - PeriodTolerance;
}
