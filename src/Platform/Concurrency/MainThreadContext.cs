using Platform.Logging;

namespace Platform.Concurrency;

/// <summary>
/// The synchronisation context of the frame loop: continuations posted from any thread run on the main
/// thread when the loop pumps it, after the frame updates. Work posted while pumping runs at the next pump.
/// </summary>
internal sealed class MainThreadContext(int mainThreadId) : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback Callback, object? State)> queue = [];
    private List<(SendOrPostCallback Callback, object? State)> running = [];

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (gate)
        {
            queue.Add((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Post(
            s =>
            {
                try
                {
                    d(s);
                }
                finally
                {
                    done.Set();
                }
            },
            state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    public void Pump()
    {
        lock (gate)
        {
            if (queue.Count == 0)
            {
                return;
            }

            (queue, running) = (running, queue);
        }

        for (int i = 0; i < running.Count; i++)
        {
            var (callback, state) = running[i];
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Log.Exception(e, "in an awaited continuation");
            }
        }

        running.Clear();
    }
}
