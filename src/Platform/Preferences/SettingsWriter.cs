using Platform.Logging;

namespace Platform.Preferences;

/// <summary>
/// Writes the settings off the frame: the frame hands over the finished bytes and goes on, and one thread of
/// this writer's own puts them in the sink, one write at a time and in the order handed. Texts handed while a
/// write is under way are coalesced: only the newest is written next, since it holds all the older ones do.
/// <para>The writer starts its thread with the first text and keeps it until disposed. Handing over copies the
/// bytes into a buffer kept between writes, so it allocates nothing once warm.</para>
/// </summary>
internal sealed class SettingsWriter(ISettingsSink sink) : IDisposable
{
    private readonly object gate = new();
    private readonly List<string> failures = [];
    private byte[] waiting = [];
    private int waitingLength;
    private long waitingVersion;
    private bool hasWaiting;
    private byte[] writing = [];
    private bool busy;
    private bool stopping;
    private bool lastWriteFailed;
    private Thread? thread;
    private long writtenVersion;
    private int failureCount;

    /// <summary>The version of the newest text that reached the sink; 0 before the first.</summary>
    public long WrittenVersion => Volatile.Read(ref writtenVersion);

    /// <summary>True when the newest write failed and nothing newer has been handed since.</summary>
    public bool LastWriteFailed
    {
        get
        {
            lock (gate)
            {
                return lastWriteFailed && !hasWaiting && !busy;
            }
        }
    }

    /// <summary>Hands a text to the thread, replacing one not yet started; returns at once.</summary>
    public void Hand(ReadOnlySpan<byte> bytes, long version)
    {
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            // Both buffers get room for the text to double, so a text that grows by a digit or a key mid-race
            // (a balance passing 99) makes no garbage; the one being written is replaced only while idle.
            if (waiting.Length < bytes.Length)
            {
                waiting = new byte[Math.Max(bytes.Length, waiting.Length) * 2];
            }

            if (!busy && writing.Length < waiting.Length)
            {
                writing = new byte[waiting.Length];
            }

            bytes.CopyTo(waiting);
            waitingLength = bytes.Length;
            waitingVersion = version;
            hasWaiting = true;
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
                thread.Start();
            }
            else
            {
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Waits until every text handed so far has been written (or has failed).</summary>
    public void WaitUntilIdle()
    {
        lock (gate)
        {
            while (hasWaiting || busy)
            {
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Moves the failures reported since the last call into <paramref name="into"/>.</summary>
    public void TakeFailures(List<string> into)
    {
        // Asked every frame: nearly always there is nothing, and that is known without the lock.
        if (Volatile.Read(ref failureCount) == 0)
        {
            return;
        }

        lock (gate)
        {
            if (failures.Count > 0)
            {
                into.AddRange(failures);
                failures.Clear();
                Volatile.Write(ref failureCount, 0);
            }
        }
    }

    /// <summary>Finishes the texts already handed, then ends the thread.</summary>
    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
            running = thread;
        }

        running?.Join();
    }

    private void Run()
    {
        while (true)
        {
            int length;
            long version;
            lock (gate)
            {
                while (!hasWaiting && !stopping)
                {
                    Monitor.Wait(gate);
                }

                if (!hasWaiting)
                {
                    return;
                }

                // The two buffers swap, so the frame can hand the next text while this one is written.
                (writing, waiting) = (waiting, writing);
                length = waitingLength;
                version = waitingVersion;
                hasWaiting = false;
                busy = true;
            }

            bool written;
            string? failure;
            try
            {
                written = sink.TryWrite(writing.AsSpan(0, length), out failure);
            }
#pragma warning disable CA1031 // Nothing may end this thread but the writer's disposal; the failure is reported like any other.
            catch (Exception e)
#pragma warning restore CA1031
            {
                written = false;
                failure = $"Settings could not be saved: {e.GetType().Name}: {Log.OneLine(e.Message)}";
            }

            lock (gate)
            {
                if (written)
                {
                    Volatile.Write(ref writtenVersion, version);
                    lastWriteFailed = false;
                }
                else
                {
                    // One line per run of failures is enough: the store hands the text again while it is unsaved.
                    if (!lastWriteFailed && failure is not null)
                    {
                        failures.Add(failure);
                        Volatile.Write(ref failureCount, failures.Count);
                    }

                    lastWriteFailed = true;
                }

                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }
}
