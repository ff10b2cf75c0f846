/*
 * Answers two separate questions: whether two object layers may touch, and whether a joint keeps
 * two bodies apart. Each layer has a 32-bit mask in which a set bit allows the layer of that
 * number, and Ignore changes both layers' masks so that the matrix stays symmetric. Body pairs are
 * counted in a dictionary under a key that does not depend on the argument order.
 */
using Jitter2.Dynamics;

namespace Platform.Simulation;

/// <summary>
/// Who may touch whom: the matrix of the 32 object layers and the pairs of bodies a joint keeps apart (counted,
/// as two joints between the same bodies each hold the pair).
/// </summary>
internal sealed class CollisionLayers
{
    private readonly uint[] masks = new uint[32];
    private readonly Dictionary<(ulong, ulong), int> ignoredBodyPairs = [];

    public CollisionLayers() => Array.Fill(masks, uint.MaxValue);

    public void Ignore(int layerA, int layerB, bool ignore)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layerA);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layerA, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(layerB);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layerB, 31);
        if (ignore)
        {
            // Ignoring layers 3 and 5 clears bit 5 in mask 3 and bit 3 in mask 5.
            masks[layerA] &= ~(1u << layerB);
            masks[layerB] &= ~(1u << layerA);
        }
        else
        {
            masks[layerA] |= 1u << layerB;
            masks[layerB] |= 1u << layerA;
        }
    }

    public bool IsIgnored(int layerA, int layerB) => (masks[layerA & 31] & (1u << (layerB & 31))) == 0;

    public int Mask(int layer) => unchecked((int)masks[layer & 31]);

    public bool Collide(Collider a, Collider b) => (masks[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0;

    public void IgnoreBodyPair(RigidBody a, RigidBody b, bool ignore)
    {
        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        ignoredBodyPairs.TryGetValue(key, out int count);
        // After two holds, one release leaves 1 and the pair stays apart; the second removes the
        // entry, which also lets IgnoredPair take its early exit on an empty dictionary.
        count += ignore ? 1 : -1;
        if (count <= 0)
        {
            ignoredBodyPairs.Remove(key);
        }
        else
        {
            ignoredBodyPairs[key] = count;
        }
    }

    public bool IgnoredPair(RigidBody? a, RigidBody? b)
    {
        if (ignoredBodyPairs.Count == 0 || a is null || b is null)
        {
            return false;
        }

        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        return ignoredBodyPairs.ContainsKey(key);
    }
}
