using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Platform.Simulation;

/// <summary>
/// Room made ahead in collections the physics engine grows on first use and keeps: its tree's list of freed nodes,
/// its table of touching shape pairs and its list of the pairs that parted in a step, a body's set of contacts and
/// its list of the bodies it is joined to. Only their capacity changes, never what they hold or the order they
/// give it in.
/// </summary>
internal static class JitterRoom
{
    /// <summary>Lets <paramref name="freed"/> tree nodes wait for reuse without growing the tree's list of them.</summary>
    public static void ForFreedNodes(DynamicTree tree, int freed) => FreeNodes(tree).EnsureCapacity(freed);

    /// <summary>
    /// Lets <paramref name="pairs"/> shape pairs touch at once in <paramref name="world"/> without growing its table
    /// of them, and as many part in one step without growing its list of parted pairs. The table is split into
    /// parts by a hash seeded anew in every process, so each part gets room for all of them: which part fills
    /// first is not known ahead.
    /// </summary>
    /// <remarks>Both collections are of the engine's internal types, out of reach of an accessor made at compile time, so they are reached by reflection, once a world.</remarks>
    public static void ForTouchingPairs(World world, int pairs)
    {
        object table = Field(typeof(World), "arbiters").GetValue(world)!;
        var shards = (Dictionary<ArbiterKey, Arbiter>[])Field(table.GetType(), "dictionaries").GetValue(table)!;
        for (int i = 0; i < shards.Length; i++)
        {
            shards[i].EnsureCapacity(pairs);
        }

        object parted = Field(typeof(World), "brokenArbiters").GetValue(world)!;
        var ensure = parted.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(parted.GetType().FullName, "EnsureCapacity");
        ensure.Invoke(parted, [pairs]);
    }

    /// <summary>Lets <paramref name="body"/> touch <paramref name="contacts"/> shapes at once without growing its set of contacts.</summary>
    public static void ForContacts(RigidBody body, int contacts) => Contacts(body).EnsureCapacity(contacts);

    /// <summary>Lets <paramref name="body"/> join <paramref name="connections"/> other bodies at once without growing its list of them.</summary>
    public static void ForConnections(RigidBody body, int connections) => Connections(body).EnsureCapacity(connections);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new MissingFieldException(type.FullName, name);
}
