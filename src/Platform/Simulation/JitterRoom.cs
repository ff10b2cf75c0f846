using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Platform.Simulation;

/// <summary>
/// Room made ahead in collections the physics engine grows on first use and keeps: its tree's list of freed nodes,
/// a body's set of contacts and its list of the bodies it is joined to. Only their capacity changes, never what they hold or the order they give it in.
/// </summary>
internal static class JitterRoom
{
    /// <summary>Lets <paramref name="freed"/> tree nodes wait for reuse without growing the tree's list of them.</summary>
    public static void ForFreedNodes(DynamicTree tree, int freed) => FreeNodes(tree).EnsureCapacity(freed);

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
}
