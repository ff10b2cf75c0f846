namespace Platform.Tests;

/// <summary>Measures what steady-state work allocates on the test's thread.</summary>
internal static class AllocationMeter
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
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = System.Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
