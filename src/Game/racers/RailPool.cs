using Platform.Core;
using Platform.Logging;

/// <summary>
/// The premade wheel shapes of one side of the opponent's vehicle. A change grows the chosen shape from nothing
/// while the one active before shrinks, and switches the old one off when its shrink has ended.
/// </summary>
public class RailPool : Behaviour
{
    public List<Rail> rails = [];
    public Rail? activeRail;

    /// <summary>The shapes among this object and its descendants, inactive ones included, in hierarchy order.</summary>
    public List<Rail> Rails
    {
        get
        {
            if (rails is null || rails.Count == 0)
            {
                Collect();
            }

            return rails!;
        }
    }

    public int PoolSize => Rails.Count;

    /// <summary>Makes entry <paramref name="index"/> of <see cref="Rails"/> the active shape and returns it.</summary>
    public Rail? ChangeRail(int index)
    {
        var list = Rails;
        if ((uint)index >= (uint)list.Count)
        {
            Log.Error($"The wheel-shape pool '{Name}' has no shape {index}: it holds {list.Count}.");
            return null;
        }

        var next = list[index];
        if (Exists(activeRail))
        {
            var old = activeRail!;
            old.AnimateScaleDown().OnComplete(old.SwitchOff);
        }

        if (Exists(next))
        {
            next.AnimateScaleUp();
            next.GameObject.SetActive(true);
        }

        activeRail = next;
        return next;
    }

    protected override void Awake()
    {
        Collect();

        // The shapes waiting switched off are made with the course, not in the frame each is first swapped in.
        for (int i = 0; i < rails.Count; i++)
        {
            if (Exists(rails[i]) && !rails[i].GameObject.ActiveInHierarchy)
            {
                rails[i].Prepare();
            }
        }
    }

    private void Collect() => rails = [.. GetComponentsInChildren<Rail>(true)];
}
