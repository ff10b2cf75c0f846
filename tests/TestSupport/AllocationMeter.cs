namespace TestSupport;

/// <summary>Measures what steady-state work allocates on the calling thread.</summary>
public static class AllocationMeter
{
    /// <summary>
    /// The fewest bytes one of several runs of <paramref name="work"/> allocated. An allocation of the work
    /// itself shows in every run; the runtime's own one-off work on this thread (such as swapping in a
    /// recompiled method while the machine is busy) shows in one run at most.
    /// </summary>
    public static long Fewest(Action work, int runs = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            fewest = Math.Min(fewest, Bytes(work));
        }

        return fewest;
    }

    /// <summary>The bytes one run of <paramref name="work"/> allocated on this thread.</summary>
    public static long Bytes(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Runs <paramref name="work"/> until one run allocates nothing, at most <paramref name="most"/> times, for
    /// work whose caches and sets grow on first use and then stay; whether a quiet run came.
    /// </summary>
    public static bool RunUntilQuiet(Action work, int most)
    {
        for (int i = 0; i < most; i++)
        {
            if (Bytes(work) == 0)
            {
                return true;
            }
        }

        return false;
    }
}
