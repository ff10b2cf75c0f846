/*
 * Puts ten thousand child objects under one root, each with either a counting update or a routine
 * that stays suspended, and measures the allocation of further frames. After the measurement, a
 * second check confirms that the load was really there: updates were counted, or routines are
 * still waiting. Without it, a zero could come from frames that did no work.
 */
using System.Collections;
using Platform.Core;
using Platform.Routines;

namespace Platform.Tests.Core;

/// <summary>Steady-state frames must not allocate: a correctness check, not a timing.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    private const int Components = 10_000;

    private readonly Engine engine = new(EngineOptions.Headless());

    public enum Load
    {
        Updates,
        RoutinesWaitingSeconds,
        RoutinesWaitingUntil,
    }

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(Load.Updates)]
    [InlineData(Load.RoutinesWaitingSeconds)]
    [InlineData(Load.RoutinesWaitingUntil)]
    public void TenThousandComponentsAllocateNothingPerFrame(Load load)
    {
        var root = new GameObject("root");
        for (int i = 0; i < Components; i++)
        {
            var go = new GameObject("c", root.Transform);
            if (load == Load.Updates)
            {
                go.AddComponent<Ticker>();
            }
            else
            {
                go.AddComponent<Waiter>().Begin(load == Load.RoutinesWaitingSeconds);
            }
        }

        // Ten frames run first, so that one-time work such as starting the components falls
        // outside the measurement.
        engine.Step(10);
        long allocated = AllocationMeter.Fewest(() => engine.Step(100));

        Assert.Equal(0, allocated);
        if (load == Load.Updates)
        {
            // 310 is the 10 warm-up frames plus three measured runs of 100, so this total changes
            // with either frame count or with how often the meter runs its action.
            Assert.Equal(310L * Components, Ticker.Ticks);
        }
        else
        {
            Assert.Equal(Components, engine.Routines.WaitingCount);
        }
    }

    private sealed class Ticker : Behaviour
    {
        public static long Ticks { get; private set; }

        /// <summary>
        /// The count is static and outlives a test case, so waking resets it; all components wake
        /// before the first step.
        /// </summary>
        protected internal override void Awake() => Ticks = 0;

        protected internal override void Update() => Ticks++;
    }

    private sealed class Waiter : Behaviour
    {
        private static readonly Func<bool> Never = static () => false;

        public void Begin(bool seconds) => StartRoutine(seconds ? WaitLong() : WaitUntilNever());

        private static IEnumerator WaitLong()
        {
            // A million seconds lies far beyond the few seconds of simulated time.
            yield return new WaitForSeconds(1e6f);
        }

        private static IEnumerator WaitUntilNever()
        {
            yield return new WaitUntil(Never);
        }
    }
}
