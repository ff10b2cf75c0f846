using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Pooling;
using Platform.Simulation;

namespace Quendral.Draw;

/// <summary>
/// Lays pooled colliders along the world points of a newly mounted shape, one every <see cref="spacing"/>, on a
/// holder that hangs on <see cref="parent"/>, and returns the previous set to the pool first. The pool's
/// template carries its first collider on a direct child of its root; that child is what gets moved.
/// </summary>
public class PathColliderCreator : Behaviour
{
    public ObjectPool? pool;

    /// <summary>The vehicle transform that carries the laid colliders.</summary>
    public Transform? parent;

    /// <summary>World units between laid colliders.</summary>
    public float spacing = 0.1f;

    public GameEvent<PathCollidersData> OnCollidersGenerated = new();

    [NonSerialized]
    private GameObject? collidersParent;
    [NonSerialized]
    private PathCollidersData? collidersData;

    // The resampled points, kept from one drawing to the next.
    [NonSerialized]
    private readonly List<Vector3> resampled = [];

    /// <summary>The set laid last, if any.</summary>
    public PathCollidersData? CollidersData => collidersData;

    private GameObject CollidersParent
    {
        get
        {
            if (!Exists(collidersParent))
            {
                CreateParent();
            }

            return collidersParent!;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GenerateColliders(PathData pathData)
    {
        if (pool is null)
        {
            Log.Error($"'{Name}' has no collider pool, so no colliders are laid.");
            return;
        }

        var pts = resampled;
        if (!(spacing > 0f) || float.IsInfinity(spacing))
        {
            // The resampling would never advance; lay nothing so the vehicle is not left on a stale set.
            Log.Error($"'{Name}' cannot lay colliders {spacing} apart; the spacing must be a positive number.");
            pts.Clear();
        }
        else
        {
            HelperUtil.ReorganizePoints(pathData?.Points, spacing, pts);
        }

        collidersData?.Clear(pool);
        collidersData = GenerateColliders(pts, CollidersParent);
        AttachCollidersToPivot(parent, collidersData);

        // The set goes back at the next drawing, mid-race: where it waits is made now, with the set.
        pool.PrepareIdle(collidersData.Parent.GameObject.Scene);
        OnCollidersGenerated.Invoke(collidersData);
    }

    protected override void Start()
    {
        // A drawing that came before the start has made the holder already.
        if (!Exists(collidersParent))
        {
            CreateParent();
        }
    }

    private static void AttachCollidersToPivot(Transform? parent, PathCollidersData data) => data.Parent.SetParent(parent, true);

    private void CreateParent() => collidersParent = new GameObject("Colliders Parent");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private PathCollidersData GenerateColliders(List<Vector3> points, GameObject holder)
    {
        var holderTransform = holder.Transform;
        holderTransform.SetParent(null, true);
        holderTransform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        // The set laid before was returned to the pool already: its list takes the new one.
        var colliders = collidersData?.List ?? new List<Collider>(points.Count);
        colliders.Clear();
        foreach (var point in points)
        {
            var instance = pool!.Spawn(holderTransform);
            var collider = instance.GetComponentInChildren<Collider>();
            if (collider is null)
            {
                Log.Error($"The collider pool '{pool.Name}' hands out objects without a collider.");
                pool.Despawn(instance);
                break;
            }

            collider.Transform.Position = point;
            colliders.Add(collider);
        }

        return collidersData is not null && ReferenceEquals(collidersData.Parent, holderTransform) ? collidersData : new PathCollidersData(holderTransform, colliders);
    }
}
