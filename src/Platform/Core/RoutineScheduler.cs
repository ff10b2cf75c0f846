/*
 * Each kind of wait has a pair of lists: Schedule files a yielding routine in the "Next" list, and
 * the matching resume method swaps the pair, walks the filled list and empties it. Start runs a
 * new routine through Advance, which steps the innermost enumerator until the routine waits, ends
 * or throws. A stopped routine is not taken out of its list; it stays there, and in WaitingCount,
 * until the next pass skips it by its IsDone flag.
 */
using System.Collections;
using Platform.Logging;
using Platform.Routines;

namespace Platform.Core;

/// <summary>
/// Runs the routines of every behaviour. A routine runs at once up to its first wait when started; frame
/// waits (next frame, seconds, conditions, other routines, tasks) are checked after the frame updates and
/// never resume in the frame in which the routine yielded, so a wait of 0 s still takes one frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    /// <summary>
    /// Between passes the first list of each pair is empty. During a pass it holds the batch being
    /// walked, so a routine that yields again cannot lengthen that batch.
    /// </summary>
    private List<Routine> frameWaits = [];
    private List<Routine> frameWaitsNext = [];
    private List<Routine> endOfFrame = [];
    private List<Routine> endOfFrameNext = [];
    private List<Routine> fixedWaits = [];
    private List<Routine> fixedWaitsNext = [];

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>Routines waiting for a frame, a time, a condition or another routine.</summary>
    public int WaitingCount => frameWaitsNext.Count + endOfFrameNext.Count + fixedWaitsNext.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        // The caller still gets a routine, already done, so code that yields it goes on instead of
        // waiting forever.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"The routine cannot start because the object '{owner.Name}' is inactive.");
            return Routine.Finished();
        }

        var routine = new Routine(owner, body);
        // Linked before its first step, so that a body which gets its owner's routines stopped
        // during that step is itself found by StopAll.
        owner.LinkRoutine(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        // The loop ends only because Stop unlinks the routine from its owner, which brings the
        // next one to the front.
        while (owner.firstRoutine is { } r)
        {
            r.Stop();
        }
    }

    internal void ResumeFrame()
    {
        (frameWaits, frameWaitsNext) = (frameWaitsNext, frameWaits);
        // Frame and times are read once, so the whole batch is judged against the same moment.
        int frame = engine.Time.FrameCount;
        double gameNow = engine.Time.TimeAsDouble;
        double realNow = engine.Time.RealtimeAsDouble;
        for (int i = 0; i < frameWaits.Count; i++)
        {
            var r = frameWaits[i];
            if (r.IsDone)
            {
                continue;
            }

            // A routine that yields in frame 10 has EarliestFrame 11, so a 0 s wait, whose time is
            // already reached, is still refiled in frame 10. The frame is tested first, so a
            // condition is not called before it may count.
            if (frame < r.EarliestFrame || !IsReady(r, gameNow, realNow))
            {
                frameWaitsNext.Add(r);
                continue;
            }

            Advance(r);
        }

        frameWaits.Clear();
    }

    internal void ResumeEndOfFrame() => ResumeAll(ref endOfFrame, ref endOfFrameNext);

    internal void ResumeFixed() => ResumeAll(ref fixedWaits, ref fixedWaitsNext);

    private static bool IsReady(Routine r, double gameNow, double realNow)
    {
        switch (r.Wait)
        {
            case Routine.WaitKind.GameSeconds:
                return gameNow >= r.Until;
            case Routine.WaitKind.RealSeconds:
                return realNow >= r.Until;
            case Routine.WaitKind.Until:
                return Check(r, expected: true);
            case Routine.WaitKind.While:
                return Check(r, expected: false);
            case Routine.WaitKind.Routine:
                // A routine that was stopped or threw is done too, so its waiter goes on; likewise
                // a faulted or cancelled task counts as completed.
                return r.Awaited!.IsDone;
            case Routine.WaitKind.Task:
                return r.AwaitedTask!.IsCompleted;
            default:
                return true;
        }
    }

    private static bool Check(Routine r, bool expected)
    {
        try
        {
            return r.Condition!() == expected;
        }
        catch (Exception e)
        {
            Engine.LogException(e, r.Owner!, "routine condition");
            r.Stop();
            // The caller files the stopped routine once more, and the next pass drops it.
            return false;
        }
    }

    /// <summary>
    /// The lists come by reference so that the swap exchanges the fields themselves; Schedule then
    /// adds to the fresh list, and a routine yielding the same wait again runs in the next pass.
    /// EarliestFrame is not consulted here.
    /// </summary>
    private void ResumeAll(ref List<Routine> list, ref List<Routine> next)
    {
        if (next.Count == 0)
        {
            return;
        }

        (list, next) = (next, list);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsDone)
            {
                Advance(r);
            }
        }

        list.Clear();
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Engine.LogException(e, r.Owner!, "routine");
                // An exception in a nested enumerator ends the whole routine; the enumerators that
                // yielded it get no chance to catch it.
                r.Finish();
                return;
            }

            // The step may have stopped its own routine. Its stack is then empty, so popping would
            // fail, and scheduling would file a finished routine.
            if (r.IsDone)
            {
                return;
            }

            if (!moved)
            {
                // When a nested enumerator ends, depth goes from 2 to 1, say, and the outer one
                // continues at once, without waiting a frame.
                r.Pop();
                if (r.Depth == 0)
                {
                    r.Finish();
                    return;
                }

                continue;
            }

            if (Schedule(r, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Files the routine under what it yielded; false when the yield was a nested routine to run now.</summary>
    private bool Schedule(Routine r, object? yielded)
    {
        var time = engine.Time;
        r.EarliestFrame = time.FrameCount + 1;
        // Clears what the previous wait held, so that a finished condition, routine or task is not
        // kept alive by this one.
        r.Condition = null;
        r.Awaited = null;
        r.AwaitedTask = null;
        switch (yielded)
        {
            case null:
                r.Wait = Routine.WaitKind.NextFrame;
                frameWaitsNext.Add(r);
                return true;
            case WaitForSeconds w:
                r.Wait = Routine.WaitKind.GameSeconds;
                // The deadline is fixed at the yield: 2 s asked for at 12.5 gives 14.5, and the
                // first frame pass at or after that resumes the routine.
                r.Until = time.TimeAsDouble + w.Seconds;
                frameWaitsNext.Add(r);
                return true;
            case WaitForSecondsRealtime w:
                r.Wait = Routine.WaitKind.RealSeconds;
                r.Until = time.RealtimeAsDouble + w.Seconds;
                frameWaitsNext.Add(r);
                return true;
            case WaitForEndOfFrame:
                r.Wait = Routine.WaitKind.EndOfFrame;
                endOfFrameNext.Add(r);
                return true;
            case WaitForFixedUpdate:
                r.Wait = Routine.WaitKind.FixedStep;
                fixedWaitsNext.Add(r);
                return true;
            case WaitUntil w:
                r.Wait = Routine.WaitKind.Until;
                r.Condition = w.Condition;
                frameWaitsNext.Add(r);
                return true;
            case WaitWhile w:
                r.Wait = Routine.WaitKind.While;
                r.Condition = w.Condition;
                frameWaitsNext.Add(r);
                return true;
            case Routine other:
                r.Wait = Routine.WaitKind.Routine;
                r.Awaited = other;
                frameWaitsNext.Add(r);
                return true;
            case Task task:
                r.Wait = Routine.WaitKind.Task;
                r.AwaitedTask = task;
                frameWaitsNext.Add(r);
                return true;
            case IEnumerator nested:
                // False makes Advance loop, and the new top of the stack takes its first step
                // immediately.
                r.Push(nested);
                return false;
            default:
                r.Wait = Routine.WaitKind.NextFrame;
                frameWaitsNext.Add(r);
                return true;
        }
    }
}
