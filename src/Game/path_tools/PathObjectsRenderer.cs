using Platform.Core;
using Platform.Logging;
using Platform.Paths;

/// <summary>
/// Copies of <see cref="objectTemplate"/> placed along the path every <see cref="spacing"/> units from its start,
/// facing along it, under the holder. Every rebuild empties the holder first, whatever else it held.
/// </summary>
public class PathObjectsRenderer : PathRenderer
{
    public Template? objectTemplate;

    /// <summary>Distance between copies along the path, in world units; must be greater than 0.</summary>
    public float spacing = 3f;

    [NonSerialized]
    private readonly List<GameObject> objects = [];

    /// <summary>The copies placed by the last rebuild.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    public override void OnPathUpdated()
    {
        if (path is { } p)
        {
            GenerateObjects(p);
        }
    }

    private void GenerateObjects(VertexPath p)
    {
        if (Holder is not { } parent || objectTemplate is null || !(spacing > 0f))
        {
            Log.Error($"'{Name}' needs a holder, an object template and a spacing greater than 0 to place objects along its path.");
            return;
        }

        DestroyObjects(parent);
        float length = p.Length;
        // Counted rather than summed, so that a spacing too small to move a large distance on cannot stall the walk.
        for (int k = 0; k * spacing < length; k++)
        {
            float d = k * spacing;
            objects.Add(Instantiate(objectTemplate, p.GetPointAtDistance(d), p.GetRotationAtDistance(d), parent));
        }
    }

    private void DestroyObjects(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(parent.GetChild(i).GameObject);
        }

        objects.Clear();
    }
}
