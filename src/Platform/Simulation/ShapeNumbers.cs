using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Platform.Simulation;

/// <summary>
/// The numbers the physics engine gives its shapes. It draws them from one process-wide counter as each shape is
/// made and orders contacts by them, so a shape made ahead of the frame that brings it in would take a number
/// from before the shapes made in between and change the race. A shape made ahead here gives its numbers back
/// and draws them afresh, in the order its construction would have, when it goes in.
/// </summary>
internal static class ShapeNumbers
{
    /// <summary>The last number drawn.</summary>
    public static ulong Last => Counter(null);

    /// <summary>
    /// Returns the counter to <paramref name="last"/> after <paramref name="drawn"/> numbers were drawn from it
    /// since, unless something else drew one meanwhile (then the numbers stay spent: none is ever given twice).
    /// </summary>
    public static void GiveBack(ulong last, int drawn) =>
        Interlocked.CompareExchange(ref Counter(null), last, last + (ulong)drawn);

    /// <summary>Gives <paramref name="shape"/> the next number, as its construction at this moment would have.</summary>
    public static void Renumber(Shape shape) => Id(shape) = World.RequestId();

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    private static extern ref ulong Counter(World? world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong Id(Shape shape);
}
