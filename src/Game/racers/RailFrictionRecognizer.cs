using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;
using Platform.Splines;

/// <summary>
/// Rates a racer's wheel shape once, when the holder shows a shape object it has not rated last: the grip
/// <see cref="FrictionPercent"/> (0..1) weighs the shape's size against its likeness to the template gestures, and
/// picks the surface material of every collider below the holder.
/// <para>A shape rated while the templates were still loading is rated again once they have loaded, so an early
/// wheel does not keep a grip from its size alone for the whole level.</para>
/// </summary>
public class RailFrictionRecognizer : Behaviour
{
    public RailHolder? railHolder;
    public FrictionPointRecognizer? slipperyPointRecognizer;
    public float maxLength = 1.5f;
    public float frictionShapeRatioOverLength = 0.75f;
    public float minPercentForHighFriction = 0.45f;
    public float frictionMultiplier = 1.3f;
    public PhysicsMaterial? slipperyRailMaterial;
    public PhysicsMaterial? highFrictionRailMaterial;
    public bool log = true;

    private readonly List<SplinePoint> splinePoints = [];
    private readonly List<Vector3> positions = [];
    // Room for the largest wheels, so the first large one does not grow it mid-race.
    private readonly List<Collider> holderColliders = new(512);
    private Rail? rail;
    private float frictionPercent;
    private bool rateAgainOnceLoaded;
    private bool reportedMissingHolder;

    /// <summary>The grip of the shape rated last, 0..1; 0 until the first rating.</summary>
    public float FrictionPercent => frictionPercent;

    /// <summary>Rates the holder's current shape if it is not the one rated last.</summary>
    public void UpdateRailFriction()
    {
        if (railHolder is null)
        {
            if (!reportedMissingHolder)
            {
                reportedMissingHolder = true;
                Log.Error($"The grip rating on '{Name}' has no wheel-shape holder.");
            }

            return;
        }

        var current = railHolder.GetRail();
        if (current is null)
        {
            return;
        }

        if (ReferenceEquals(current, rail))
        {
            if (rateAgainOnceLoaded && slipperyPointRecognizer is { IsLoaded: true })
            {
                Rate(current);
            }

            return;
        }

        Rate(current);
    }

    /// <summary>Gives every collider below the holder the material that the stored grip selects.</summary>
    public void UpdateCollidersFriction()
    {
        if (railHolder is null)
        {
            return;
        }

        var material = frictionPercent < minPercentForHighFriction ? slipperyRailMaterial : highFrictionRailMaterial;

        // Into a list kept for it: the opponent's wheel changes often, and each change lands here.
        railHolder.GetColliders(holderColliders);
        for (int i = 0; i < holderColliders.Count; i++)
        {
            holderColliders[i].SharedMaterial = material;
        }

        holderColliders.Clear();
    }

    protected override void FixedUpdate() => UpdateRailFriction();

    private void Rate(Rail current)
    {
        rail = current;
        rateAgainOnceLoaded = slipperyPointRecognizer is not { IsLoaded: true };

        positions.Clear();
        if (current.Spline is { } spline)
        {
            spline.GetPoints(splinePoints);
            foreach (var p in splinePoints)
            {
                positions.Add(p.Position);
            }
        }
        else
        {
            Log.Error($"The wheel shape '{current.Name}' has no spline to rate.");
        }

        float size = Size(positions);
        float sizeRatio = Clamp01(size / maxLength);
        float likeness = slipperyPointRecognizer is null ? 0f : slipperyPointRecognizer.Classify(positions);
        float weighted = (sizeRatio * (1f - frictionShapeRatioOverLength)) + (likeness * frictionShapeRatioOverLength);
        frictionPercent = Clamp01(frictionMultiplier * weighted);
        if (log)
        {
            // Written straight into the line, without boxing the numbers: one string a wheel.
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Friction : {frictionPercent}, FrictionClassifyPercent : {likeness}"));
        }

        UpdateCollidersFriction();
    }

    // A grip that is not a number would spread through the forces; a shape without size has none.
    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    // The larger of the two extents in the spline's plane; z plays no part.
    private static float Size(List<Vector3> points)
    {
        if (points.Count == 0)
        {
            return 0f;
        }

        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        return MathF.Max(maxX - minX, maxY - minY);
    }
}
