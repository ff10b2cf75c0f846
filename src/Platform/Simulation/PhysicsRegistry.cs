namespace Platform.Simulation;

/// <summary>
/// The bodies, colliders and joints of one world, each knowing its place in its list so it leaves in constant
/// time (the last takes its place). Colliders get their ids here, in the order they were made: contact and
/// trigger messages go out in that order.
/// </summary>
internal sealed class PhysicsRegistry
{
    // A race keeps a few hundred colliders registered and more come and go as pieces are culled and the opponent
    // switches wheel shapes on: room for them from the start, so the first crowded moment mid-race does not grow
    // the list. Made with the world, which lives as long as the engine, so it never piles up across levels.
    private const int ColliderRoom = 1024;

    private int nextColliderId;

    public List<Body> Bodies { get; } = [];

    public List<Collider> Colliders { get; } = new(ColliderRoom);

    public List<Joint> Joints { get; } = [];

    /// <summary>The mesh colliders among <see cref="Colliders"/>, whose geometry can change under them.</summary>
    public List<MeshCollider> MeshColliders { get; } = [];

    /// <summary>Registers <paramref name="b"/>; false when it already was.</summary>
    public bool Add(Body b)
    {
        if (b.ListIndex >= 0)
        {
            return false;
        }

        b.ListIndex = Bodies.Count;
        Bodies.Add(b);
        return true;
    }

    /// <summary>Takes <paramref name="b"/> out; false when it was not in.</summary>
    public bool Remove(Body b)
    {
        if (b.ListIndex < 0)
        {
            return false;
        }

        RemoveAt(Bodies, b.ListIndex, static (x, i) => x.ListIndex = i);
        b.ListIndex = -1;
        return true;
    }

    /// <summary>Registers <paramref name="c"/> with a new id; false when it already was.</summary>
    public bool Add(Collider c)
    {
        if (c.ListIndex >= 0)
        {
            return false;
        }

        c.Id = ++nextColliderId;
        c.ListIndex = Colliders.Count;
        Colliders.Add(c);
        if (c is MeshCollider mesh)
        {
            MeshColliders.Add(mesh);
        }

        return true;
    }

    /// <summary>Takes <paramref name="c"/> out; false when it was not in.</summary>
    public bool Remove(Collider c)
    {
        if (c.ListIndex < 0)
        {
            return false;
        }

        RemoveAt(Colliders, c.ListIndex, static (x, i) => x.ListIndex = i);
        c.ListIndex = -1;
        if (c is MeshCollider mesh)
        {
            MeshColliders.Remove(mesh);
        }

        return true;
    }

    public void Add(Joint j)
    {
        if (j.ListIndex >= 0)
        {
            return;
        }

        j.ListIndex = Joints.Count;
        Joints.Add(j);
    }

    public void Remove(Joint j)
    {
        if (j.ListIndex < 0)
        {
            return;
        }

        RemoveAt(Joints, j.ListIndex, static (x, i) => x.ListIndex = i);
        j.ListIndex = -1;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }
}
