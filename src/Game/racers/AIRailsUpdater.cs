using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Randomness;
using Platform.Simulation;

/// <summary>
/// One swap of the opponent's wheel shapes: both sides change to the shape of a new index, which alternates
/// between shape 0 and a randomly chosen other shape, and are mounted on their pivots.
/// </summary>
public class AIRailsUpdater : Behaviour
{
    public RailPool? railPoolLeft;
    public RailPool? railPoolRight;
    public RailUpdater? railUpdaterLeft;
    public RailUpdater? railUpdaterRight;
    public GameEvent OnRailsUpdated = new();
    public int currentRailIndex;

    /// <summary>The opponent's own generator (see <see cref="AIRailsController.random"/>); the global one without it.</summary>
    public SeededRandom? random;

    private bool reportedSmallPool;

    /// <summary>
    /// Gives each mount room for every shape of its pool (a shape once mounted stays under its mount, switched
    /// off), and the body the shapes are mounted on room for every collider it may hold at once: its own, and in
    /// a swap the shapes shrinking away beside the ones growing in. No swap then grows a list mid-race.
    /// </summary>
    protected override void Start()
    {
        if (railPoolLeft is null || railPoolRight is null || railUpdaterLeft?.parent is not { } holder || railUpdaterRight?.parent is not { } otherHolder)
        {
            return;
        }

        holder.KeepRoomForChildren(holder.ChildCount + railPoolLeft.PoolSize);
        otherHolder.KeepRoomForChildren(otherHolder.ChildCount + railPoolRight.PoolSize);
        if (holder.GetComponentInParent<Body>() is not { } body)
        {
            return;
        }

        var found = new List<Collider>();
        body.GetComponentsInChildren(true, found);
        int room = found.Count;
        railPoolLeft.GetComponentsInChildren(true, found);
        room += found.Count;
        railPoolRight.GetComponentsInChildren(true, found);
        room += found.Count;
        body.KeepRoomForColliders(room);
    }

    public void AttachRails()
    {
        if (railPoolLeft is null || railPoolRight is null || railUpdaterLeft is null || railUpdaterRight is null)
        {
            ReportOnce($"The opponent's wheel swap '{Name}' needs both pools and both mounts.");
            return;
        }

        // A pool of one shape leaves no index other than 0 to draw, and the draw below would never end.
        int size = railPoolLeft.PoolSize;
        if (size < 2 || railPoolRight.PoolSize < 2)
        {
            ReportOnce($"The opponent's wheel pools '{railPoolLeft.Name}' and '{railPoolRight.Name}' hold {size} and {railPoolRight.PoolSize} shapes; at least two each are needed to swap, so the opponent keeps its shape.");
            return;
        }

        int index = GetRandomIndex(size);
        currentRailIndex = index;
        var left = railPoolLeft.ChangeRail(index);
        var right = railPoolRight.ChangeRail(index);
        railUpdaterLeft.AttachRail(left);
        railUpdaterRight.AttachRail(right);
        OnRailsUpdated.Invoke();
    }

    private int GetRandomIndex(int size)
    {
        int index = 0;
        while (index == currentRailIndex)
        {
            index = random is null ? GameRandom.Range(0, size) : random.Range(0, size);
        }

        return index;
    }

    private void ReportOnce(string message)
    {
        if (!reportedSmallPool)
        {
            reportedSmallPool = true;
            Log.Error(message);
        }
    }
}
