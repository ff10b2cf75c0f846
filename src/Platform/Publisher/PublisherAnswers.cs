using Platform.Core;

namespace Platform.Publisher;

/// <summary>
/// The local service's answers to the game: never inside the call that asked, but at the next frame's update,
/// in the order they were asked; a listener that throws is logged and the other answers still go out.
/// </summary>
internal sealed class PublisherAnswers
{
    private readonly List<PendingCallback> pending = new(16);
    private readonly List<PendingCallback> due = new(16);

    public void Add(Action? callback, int dueFrame)
    {
        if (callback is not null)
        {
            pending.Add(new PendingCallback(callback, null, false, dueFrame));
        }
    }

    public void Add(Action<bool>? callback, bool flag, int dueFrame)
    {
        if (callback is not null)
        {
            pending.Add(new PendingCallback(null, callback, flag, dueFrame));
        }
    }

    public void Clear() => pending.Clear();

    /// <summary>Tells every answer due by <paramref name="frame"/>; <paramref name="owner"/> is logged for one whose target is unknown.</summary>
    public void Deliver(int frame, object owner)
    {
        if (pending.Count == 0)
        {
            return;
        }

        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].DueFrame <= frame)
            {
                due.Add(pending[i]);
                pending.RemoveAt(i);
            }
        }

        // Collected backwards; told in the order they were asked.
        for (int i = due.Count - 1; i >= 0; i--)
        {
            var callback = due[i];
            try
            {
                if (callback.Plain is not null)
                {
                    callback.Plain();
                }
                else
                {
                    callback.Flagged!(callback.Flag);
                }
            }
#pragma warning disable CA1031 // A faulty listener of the game must not take the service's other answers with it.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Engine.LogException(e, (object?)callback.Plain?.Target ?? callback.Flagged?.Target ?? owner, "publisher callback");
            }
        }

        due.Clear();
    }

    private readonly record struct PendingCallback(Action? Plain, Action<bool>? Flagged, bool Flag, int DueFrame);
}
