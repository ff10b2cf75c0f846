namespace Platform.Core;

/// <summary>
/// The scene loads and unloads under way, in the order they were started: each frame moves every one on by a
/// frame, reports its progress, and hands over those that are due.
/// </summary>
internal sealed class SceneOperationQueue
{
    private readonly List<SceneOperation> operations = [];
    private readonly List<SceneOperation> due = [];

    public void Add(SceneOperation operation) => operations.Add(operation);

    /// <summary>Moves every operation on by a frame, then completes those that are due through <paramref name="complete"/>.</summary>
    public void Advance(Action<SceneOperation> complete)
    {
        if (operations.Count == 0)
        {
            return;
        }

        // Operations started by a completion below wait for a later frame.
        int n = operations.Count;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var op = operations[i];
            op.FramesRun++;
            if (op.FramesRun >= op.FramesNeeded)
            {
                due.Add(op);
            }
            else
            {
                op.Report(0.9f * op.FramesRun / op.FramesNeeded);
                operations[w++] = op;
            }
        }

        for (int i = n; i < operations.Count; i++)
        {
            operations[w++] = operations[i];
        }

        operations.RemoveRange(w, operations.Count - w);
        foreach (var op in due)
        {
            complete(op);
        }

        due.Clear();
    }
}
