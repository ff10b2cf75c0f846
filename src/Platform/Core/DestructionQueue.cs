namespace Platform.Core;

/// <summary>
/// Destructions asked for later: deferred ones wait for the end of the frame, delayed ones until their time
/// (in game seconds) has come. An object asked for twice in one frame goes once.
/// </summary>
internal sealed class DestructionQueue
{
    // Room from the start: the first pickup of a race that destroys something should not grow the list mid-race.
    private readonly List<EngineObject> pending = new(16);
    private readonly List<(EngineObject Target, double Due)> delayed = new(16);

    public void Add(EngineObject obj, float delay, double now)
    {
        if (delay > 0f)
        {
            delayed.Add((obj, now + delay));
        }
        else if (!pending.Contains(obj))
        {
            pending.Add(obj);
        }
    }

    /// <summary>Destroys the deferred ones, and delayed ones due by <paramref name="now"/>; those queued by destruction handlers go in the same pass.</summary>
    public void Run(double now, ObjectLifecycle lifecycle)
    {
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].Due <= now)
            {
                var target = delayed[i].Target;
                delayed.RemoveAt(i);
                if (!pending.Contains(target))
                {
                    pending.Add(target);
                }
            }
        }

        for (int i = 0; i < pending.Count; i++)
        {
            lifecycle.DestroyNow(pending[i]);
        }

        pending.Clear();
    }
}
