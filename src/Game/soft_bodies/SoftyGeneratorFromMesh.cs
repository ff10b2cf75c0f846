using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

namespace Quendral.Softy;

/// <summary>
/// Lays out one fragment on every distinct vertex position of a mesh, under this object. Only this object's
/// world position enters the layout, not its rotation or scale.
/// </summary>
public class SoftyGeneratorFromMesh : Behaviour
{
    public Template? fragmentTemplate;

    public Mesh? mesh;

    public float scale = 1f;

    public void Generate()
    {
        Clear();
        if (fragmentTemplate is null || mesh is null)
        {
            Log.Error($"The soft-body generator on '{GameObject.Name}' needs a fragment template and a mesh.");
            return;
        }

        var origin = Transform.Position;
        var placed = new HashSet<Vector3>();
        foreach (var vertex in mesh.Vertices)
        {
            var p = vertex * scale;
            if (placed.Add(p) && SoftyFragmentLayout.InstantiateFragment(fragmentTemplate, Transform, p + origin) is null)
            {
                return;
            }
        }
    }

    public void Clear() => Transform.ClearChildren(true);
}
