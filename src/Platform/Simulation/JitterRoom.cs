using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Platform.Simulation;

/// <summary>
/// Room made ahead in collections the physics engine grows on first use and keeps: its tree's list of freed nodes,
/// what it keeps of touching shape pairs, its lists for searching islands, a body's set of contacts and its list of
/// the bodies it is joined to. Only their capacity changes (and the pool of pair records is filled), never the
/// order they give what they hold in.
/// </summary>
internal static class JitterRoom
{
    /// <summary>Lets <paramref name="freed"/> tree nodes wait for reuse without growing the tree's list of them.</summary>
    public static void ForFreedNodes(DynamicTree tree, int freed) => FreeNodes(tree).EnsureCapacity(freed);

    /// <summary>Lets <paramref name="moved"/> shapes move in one step without growing the tree's list of the moved ones.</summary>
    public static void ForMovedShapes(DynamicTree tree, int moved) =>
        EnsureBagRoom(Field(typeof(DynamicTree), "movedProxies").GetValue(tree)!, moved);

    /// <summary>Lets <paramref name="body"/> hold <paramref name="shapes"/> shapes without growing its list of them.</summary>
    public static void ForShapes(RigidBody body, int shapes) => Shapes(body).EnsureCapacity(shapes);

    /// <summary>
    /// Lets <paramref name="pairs"/> shape pairs touch at once in <paramref name="world"/> without growing what the
    /// engine keeps of them: its table of them, its pool of pair records (filled), the lists a step sorts, hands
    /// out and retires them in, the islands they make, and its list of the pairs that parted in a step. The table
    /// is split into parts by a hash seeded anew in every process, so each part gets room for all of them: which
    /// part fills first is not known ahead.
    /// </summary>
    /// <remarks>
    /// Most of these are of the engine's internal types, out of reach of an accessor made at compile time, so they
    /// are reached by reflection, once a world. A pooled record is handed to whichever pair comes next, as a new
    /// one would be; none carries anything from one pair to the next.
    /// </remarks>
    public static void ForTouchingPairs(World world, int pairs)
    {
        object table = Field(typeof(World), "arbiters").GetValue(world)!;
        var shards = (Dictionary<ArbiterKey, Arbiter>[])Field(table.GetType(), "dictionaries").GetValue(table)!;
        for (int i = 0; i < shards.Length; i++)
        {
            shards[i].EnsureCapacity(pairs);
        }

        EnsureBagRoom(Field(typeof(World), "brokenArbiters").GetValue(world)!, pairs);
        EnsureBagRoom(Field(typeof(World), "deferredArbiters").GetValue(world)!, pairs);
        SetListRoom(Field(typeof(World), "sortedContacts").GetValue(world)!, pairs);
        SetListRoom(Field(typeof(World), "islandRanges").GetValue(world)!, pairs);
        DispatchArbiters(world).EnsureCapacity(pairs);
        RetiredArbiters(world).EnsureCapacity(pairs);
        var pool = ArbiterPool(world);
        pool.EnsureCapacity(pairs);
        while (pool.Count < pairs)
        {
            pool.Push(new Arbiter());
        }
    }

    /// <summary>
    /// Lets the calling thread, the one that steps the world, search islands of <paramref name="bodies"/> bodies
    /// for a split without making or growing the engine's search lists, which it keeps a set of per thread.
    /// </summary>
    public static void ForIslandSearches(int bodies)
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")
            ?? throw new TypeLoadException("Jitter2.Collision.IslandHelper");
        foreach (string name in (string[])["leftSearchQueue", "rightSearchQueue"])
        {
            var field = StaticField(helper, name);
            if (field.GetValue(null) is Queue<RigidBody> queue)
            {
                queue.EnsureCapacity(bodies);
            }
            else
            {
                field.SetValue(null, new Queue<RigidBody>(bodies));
            }
        }

        foreach (string name in (string[])["visitedBodiesLeft", "visitedBodiesRight"])
        {
            var field = StaticField(helper, name);
            if (field.GetValue(null) is List<RigidBody> list)
            {
                list.EnsureCapacity(bodies);
            }
            else
            {
                field.SetValue(null, new List<RigidBody>(bodies));
            }
        }
    }

    /// <summary>
    /// Starts the tree's table of overlapping box pairs at <paramref name="slots"/> slots (a power of two) instead of
    /// the engine's 16,384: every step walks the whole table to find the pairs to test, and a race keeps a few
    /// hundred. The table still doubles (to the engine's size at least) once it is half full. The order of the
    /// walk is the table's hash order, seeded anew in every process, so it never decides a race.
    /// </summary>
    public static void ForBoxPairs(DynamicTree tree, int slots)
    {
        object pairs = Field(typeof(DynamicTree), "potentialPairs").GetValue(tree)!;
        var table = pairs.GetType().GetField("Slots") ?? throw new MissingFieldException(pairs.GetType().FullName, "Slots");
        var count = pairs.GetType().GetProperty("Count") ?? throw new MissingMemberException(pairs.GetType().FullName, "Count");
        var current = (Array)table.GetValue(pairs)!;
        if ((int)count.GetValue(pairs)! == 0 && slots < current.Length && BitOperations.IsPow2(slots))
        {
            table.SetValue(pairs, Array.CreateInstance(current.GetType().GetElementType()!, slots));
        }
    }

    /// <summary>Lets <paramref name="body"/> touch <paramref name="contacts"/> shapes at once without growing its set of contacts.</summary>
    public static void ForContacts(RigidBody body, int contacts) => Contacts(body).EnsureCapacity(contacts);

    /// <summary>Lets <paramref name="body"/> join <paramref name="connections"/> other bodies at once without growing its list of them.</summary>
    public static void ForConnections(RigidBody body, int connections) => Connections(body).EnsureCapacity(connections);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> Shapes(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);

    private static void EnsureBagRoom(object bag, int room)
    {
        var ensure = bag.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(bag.GetType().FullName, "EnsureCapacity");
        ensure.Invoke(bag, [room]);
    }

    private static void SetListRoom(object list, int room)
    {
        var capacity = list.GetType().GetProperty("Capacity") ?? throw new MissingMemberException(list.GetType().FullName, "Capacity");
        if ((int)capacity.GetValue(list)! < room)
        {
            capacity.SetValue(list, room);
        }
    }

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new MissingFieldException(type.FullName, name);

    private static FieldInfo StaticField(Type type, string name) =>
        type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic) ?? throw new MissingFieldException(type.FullName, name);
}
