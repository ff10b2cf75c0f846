namespace Platform.Core;

/// <summary>
/// The behaviours that take one kind of update, kept in creation order. Removal leaves a hole that is
/// closed after the running pass; additions during a pass wait for its end, so a behaviour joining in the
/// middle of a pass never gets that pass's call.
/// </summary>
internal sealed class BehaviourList(BehaviourList.Slot slot)
{
    private readonly List<Behaviour> pendingAdds = [];
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private bool running;

    public enum Slot
    {
        Update,
        Fixed,
        Late,
    }

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (GetSlot(b) >= 0)
        {
            return;
        }

        if (running)
        {
            if (!pendingAdds.Contains(b))
            {
                pendingAdds.Add(b);
            }

            return;
        }

        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        int index = GetSlot(b);
        if (index < 0)
        {
            pendingAdds.Remove(b);
            return;
        }

        items[index] = null;
        SetSlot(b, -1);
        holes++;
    }

    public void Run<TCall>()
        where TCall : struct, IBehaviourCall
    {
        running = true;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                TCall.Call(b);
            }
            catch (Exception e)
            {
                Engine.LogException(e, b, TCall.Phase);
            }
        }

        running = false;
        if (holes > 0)
        {
            Compact();
        }

        if (pendingAdds.Count > 0)
        {
            foreach (var b in pendingAdds)
            {
                if (GetSlot(b) < 0 && b.enableCalled && !b.IsDestroyed)
                {
                    Insert(b);
                }
            }

            pendingAdds.Clear();
        }
    }

    private void Insert(Behaviour b)
    {
        if (holes > 0)
        {
            Compact();
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        // Usually the newest behaviour, so it goes at the end; a re-enabled one goes back to its place.
        int index = count;
        while (index > 0 && items[index - 1]!.serial > b.serial)
        {
            items[index] = items[index - 1];
            SetSlot(items[index]!, index);
            index--;
        }

        items[index] = b;
        SetSlot(b, index);
        count++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null)
            {
                continue;
            }

            if (w != r)
            {
                items[w] = b;
                SetSlot(b, w);
            }

            w++;
        }

        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private int GetSlot(Behaviour b) => slot switch
    {
        Slot.Update => b.updateSlot,
        Slot.Fixed => b.fixedSlot,
        _ => b.lateSlot,
    };

    private void SetSlot(Behaviour b, int value)
    {
        switch (slot)
        {
            case Slot.Update: b.updateSlot = value; break;
            case Slot.Fixed: b.fixedSlot = value; break;
            default: b.lateSlot = value; break;
        }
    }
}
