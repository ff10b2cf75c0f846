using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Pooling;
using Platform.Simulation;

namespace Quendral.Draw;

/// <summary>The colliders laid along a drawn shape, in the order of its points, and the holder that parents them.</summary>
public class PathCollidersData
{
    private readonly List<Collider> colliders;
    private readonly Transform parent;

    public PathCollidersData(Transform parent, List<Collider> colliders)
    {
        this.parent = parent;
        this.colliders = colliders ?? [];
    }

    public IReadOnlyList<Collider> Colliders => colliders;

    public Transform Parent => parent;

    // The list itself, for the creator that refills it when it lays the next set.
    internal List<Collider> List => colliders;

    /// <summary>Returns the pooled instances of this set (each collider's parent object) to <paramref name="pool"/>, at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear(ObjectPool pool)
    {
        if (colliders.Count == 0 || pool is null)
        {
            return;
        }

        foreach (var collider in colliders)
        {
            if (EngineObject.Exists(collider) && collider.Transform.Parent is { } instance && !instance.IsDestroyed)
            {
                pool.Despawn(instance.GameObject);
            }
        }
    }
}
