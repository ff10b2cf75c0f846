using Platform.Core;
using Platform.Logging;
using Platform.Pooling;
using Platform.Splines;

/// <summary>
/// Spawns pooled objects at a fixed spacing along its spline each time the spline is built. A build adds a new
/// row and leaves earlier ones out; <see cref="Clear"/> hands them all back to the pool.
/// </summary>
public sealed class SplineObjectPlacer : SplineUser
{
    public ObjectPool? pool;

    /// <summary>World units along the spline between two objects; must be positive.</summary>
    public float spacing = 0.1f;

    public void Clear() => pool?.DespawnAll();

    protected override void Build()
    {
        base.Build();
        if (pool is null || Spline is not { } spline)
        {
            return;
        }

        if (!(spacing > 0f))
        {
            Log.Error($"The object placer on '{GameObject.Name}' has a spacing of {spacing}, which never moves along the spline, so it places nothing.");
            return;
        }

        double length = spline.CalculateLength(0, 1);
        if (!(length > 0))
        {
            return;
        }

        int count = (int)Math.Floor(length / spacing);
        for (int i = 0; i < count; i++)
        {
            var placed = pool.Spawn(Transform);
            placed.Transform.Position = spline.EvaluatePosition(spacing * i / length);
        }
    }
}
