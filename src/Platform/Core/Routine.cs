using System.Collections;
using Platform.Routines;

namespace Platform.Core;

/// <summary>
/// A running resumable routine owned by a behaviour. It yields: null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, a nested <see cref="IEnumerator"/> (run at once, the
/// routine goes on when it ends), another <see cref="Routine"/> or a <see cref="Task"/> (waits for its end).
/// Anything else waits one frame.
/// </summary>
public sealed class Routine
{
    private IEnumerator[] stack = new IEnumerator[2];
    private int depth;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack[0] = body;
        depth = 1;
    }

    private Routine()
    {
        Owner = null;
        IsDone = true;
    }

    public Behaviour? Owner { get; }

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Wait { get; set; }

    internal double Until { get; set; }

    internal int EarliestFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    internal Task? AwaitedTask { get; set; }

    internal Routine? NextOfOwner { get; set; }

    internal Routine? PreviousOfOwner { get; set; }

    internal IEnumerator Top => stack[depth - 1];

    internal int Depth => depth;

    internal static Routine Finished() => new();

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        Finish();
    }

    internal void Push(IEnumerator nested)
    {
        if (depth == stack.Length)
        {
            Array.Resize(ref stack, depth * 2);
        }

        stack[depth++] = nested;
    }

    internal void Pop() => stack[--depth] = null!;

    internal void Finish()
    {
        IsDone = true;
        Condition = null;
        Awaited = null;
        AwaitedTask = null;
        while (depth > 0)
        {
            Pop();
        }

        Owner?.UnlinkRoutine(this);
    }

    internal enum WaitKind
    {
        None,
        NextFrame,
        GameSeconds,
        RealSeconds,
        EndOfFrame,
        FixedStep,
        Until,
        While,
        Routine,
        Task,
    }
}
