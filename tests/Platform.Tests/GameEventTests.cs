/*
 * Checks the order, isolation and cost of raising game events, and the bookkeeping of
 * EventSubscription. Most tests add listeners that write to a shared list or counter, raise the
 * event, and compare what was recorded. Persistent listeners, called content in the test data, are
 * held apart from those added by AddListener: they run first and have their own removal call.
 * Counter and Signals are small helpers that supply a handler target and an event source.
 */
using Platform.Events;
using Platform.Logging;

namespace Platform.Tests;

public class GameEventTests
{
    [Fact]
    public void ContentListenersRunBeforeCodeListenersInTheOrderAdded()
    {
        var calls = new List<string>();
        var plain = new GameEvent();
        // The two kinds are added alternately, so the expected list can only come from grouping by
        // kind and then keeping the order of adding within each group.
        plain.AddListener(() => calls.Add("code 1"));
        plain.AddPersistentListener(() => calls.Add("content 1"));
        plain.AddListener(() => calls.Add("code 2"));
        plain.AddPersistentListener(() => calls.Add("content 2"));

        plain.Invoke();

        Assert.Equal(["content 1", "content 2", "code 1", "code 2"], calls);
        Assert.Equal(4, plain.ListenerCount);
        Assert.Equal(2, plain.PersistentListenerCount);

        calls.Clear();
        var typed = new IntArgEvent();
        typed.AddListener(v => calls.Add($"code {v}"));
        typed.AddPersistentListener(v => calls.Add($"content {v}"));
        typed.Invoke(7);
        Assert.Equal(["content 7", "code 7"], calls);
    }

    [Fact]
    public void ChangesDuringARaiseTakeEffectWithTheNextRaise()
    {
        var calls = new List<string>();
        var raised = new GameEvent<string>();
        void Second(string s) => calls.Add("second " + s);
        void Late(string s) => calls.Add("late " + s);
        // First alters the listener list while the event is being raised. Second must still run in
        // that raise and Late must not, so the raise has to work from the list as it stood at its
        // start.
        void First(string s)
        {
            calls.Add("first " + s);
            raised.RemoveListener(Second);
            raised.AddListener(Late);
        }

        raised.AddListener(First);
        raised.AddListener(Second);

        raised.Invoke("a");
        Assert.Equal(["first a", "second a"], calls);

        calls.Clear();
        // First goes before the second raise, or it would add Late again. Second went during the
        // first raise, which leaves one Late entry.
        raised.RemoveListener(First);
        raised.Invoke("b");
        Assert.Equal(["late b"], calls);
    }

    [Fact]
    public void RemovingTakesOneEntryAndLeavesContentListeners()
    {
        int count = 0;
        void Count() => count++;
        var raised = new GameEvent();
        raised.AddPersistentListener(Count);
        raised.AddListener(Count);
        raised.AddListener(Count);

        // Count is held once as a persistent listener and twice as a plain one. Removing takes one
        // plain entry, so the next raise calls it twice and count becomes 2.
        raised.RemoveListener(Count);
        raised.RemoveListener(() => { }); // never added: no change
        raised.Invoke();
        Assert.Equal(2, count);

        // Clears the plain entry only; the persistent one raises count from 2 to 3 and remains the
        // single listener.
        raised.RemoveAllListeners();
        raised.Invoke();
        Assert.Equal(3, count);
        Assert.Equal(1, raised.ListenerCount);

        raised.RemovePersistentListener(Count);
        Assert.Equal(0, raised.ListenerCount);
    }

    [Fact]
    public void AThrowingListenerIsReportedAndTheOthersStillRun()
    {
        // The sink is created before the event is raised so that the errors reported by the raise
        // can be read from it.
        using var log = new MemoryLogSink();
        var calls = new List<string>();
        var raised = new FloatArgEvent();
        // The line break inside the message tests that a report stays on one line: the log must
        // show it as a space.
        raised.AddPersistentListener(_ => throw new InvalidOperationException("broken\nlistener"));
        raised.AddPersistentListener(v => calls.Add("content"));
        raised.AddListener(_ => throw new ArgumentException("also broken"));
        raised.AddListener(v => calls.Add("code"));

        raised.Invoke(1.5f);

        Assert.Equal(["content", "code"], calls);
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("broken listener", log.Errors[0], StringComparison.Ordinal);
        Assert.All(log.Errors, e => Assert.DoesNotContain('\n', e));
    }

    [Fact]
    public void ASubscriptionLeavesTheSourceItJoinedAndOnlyOnce()
    {
        var heard = new List<string>();
        // Each On call pairs a selector, which picks an event from whichever source is joined,
        // with the handler to put on it. No source exists yet at this point.
        var subscription = new EventSubscription<Signals>()
            .On(static s => s.Started, () => heard.Add("started"))
            .On(static s => s.Scored, v => heard.Add($"scored {v}"));
        var first = new Signals();
        var second = new Signals();

        // Null is accepted as no source: Subscribe answers false, and Unsubscribe then has nothing
        // to return.
        Assert.False(subscription.Subscribe(null));
        Assert.Null(subscription.Unsubscribe());
        Assert.True(subscription.Subscribe(first));
        first.Started.Invoke();
        first.Scored.Invoke(3);

        // Joining another source leaves the first; leaving twice takes nothing more off.
        subscription.Subscribe(second);
        first.Started.Invoke();
        Assert.Same(second, subscription.Unsubscribe());
        Assert.Null(subscription.Unsubscribe());
        second.Started.Invoke();

        Assert.Equal(["started", "scored 3"], heard);
        // The sum is zero only if both handlers were taken off both sources, including the Scored
        // events that were not raised after the switch.
        Assert.Equal(0, first.Started.ListenerCount + first.Scored.ListenerCount + second.Started.ListenerCount + second.Scored.ListenerCount);
    }

    [Fact]
    public void RaisingAllocatesNothing()
    {
        var plain = new GameEvent();
        var typed = new GameEvent<int>();
        var handler = new Counter();
        plain.AddPersistentListener(handler.Tick);
        plain.AddListener(handler.Tick);
        typed.AddListener(handler.Add);
        // Raising both events once beforehand keeps any first-call work out of the measurement.
        // The handler delegates are also created earlier, when the listeners are added.
        plain.Invoke();
        typed.Invoke(1);

        long allocated = AllocationMeter.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                plain.Invoke();
                typed.Invoke(i);
            }
        });

        Assert.Equal(0, allocated);
        // Guards against a pass where no listener ran, which would also allocate nothing.
        Assert.True(handler.Total > 0);
    }

    private sealed class Counter
    {
        public int Total { get; private set; }

        public void Tick() => Total++;

        public void Add(int value) => Total += value;
    }

    private sealed class Signals
    {
        public GameEvent Started { get; } = new();

        public IntArgEvent Scored { get; } = new();
    }
}
