using MeshOperations;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;

namespace Corlath;

/// <summary>
/// Draws a rope after all frame work as a cross-section swept along the smoothed curve through its fragments,
/// into its object's own mesh. The first section keeps the world axes; every later one faces from the sample
/// before it, with world up as up.
/// </summary>
public class RopeCurveMesh : Behaviour
{
    public Rope? rope;

    /// <summary>The cross-section, in the space of a section: it is swept along the section's +z.</summary>
    public Mesh? meshSourceToExtrude;

    /// <summary>Samples per segment between neighbouring fragments.</summary>
    public int splineFactor = 4;

    private ExtrudedMeshBuilder? _extrudedMeshBuilder;
    private RopeCurve? _curve;

    // One list, with one node per sample, rewritten in place every frame and handed to the builder again: the
    // builder then only rebuilds, and a frame allocates nothing.
    private readonly LinkedList<Matrix4> _sections = new();

    /// <summary>The swept rope: the filter's own mesh, or null when the view could not be set up.</summary>
    public Mesh? Mesh { get; private set; }

    /// <summary>The sections of the last sweep, in the space of this object, first to last.</summary>
    internal LinkedList<Matrix4> Sections => _sections;

    protected override void Awake() => Init();

    protected override void LateUpdate() => RenderRope();

    private void Init()
    {
        if (rope is null)
        {
            Log.Error($"RopeCurveMesh on '{Name}' has no rope to draw, so it stays idle.");
            return;
        }

        var filter = GetComponent<MeshFilter>();
        if (filter is null)
        {
            Log.Error($"RopeCurveMesh on '{Name}' has no mesh filter on its object to draw into.");
            return;
        }

        if (meshSourceToExtrude is null)
        {
            Log.Error($"RopeCurveMesh on '{Name}' has no cross-section mesh to sweep along the rope.");
            return;
        }

        _curve = RopeCurve.Create(rope, splineFactor, "RopeCurveMesh", Name);
        if (_curve is null)
        {
            return;
        }

        Mesh = filter.Mesh;
        _extrudedMeshBuilder = new ExtrudedMeshBuilder(meshSourceToExtrude, Mesh);
        for (int s = 0; s < _curve.SampleCount; s++)
        {
            _sections.AddLast(Matrix4.Identity);
        }
    }

    private void RenderRope()
    {
        if (rope is null || _curve is null || _extrudedMeshBuilder is null)
        {
            return;
        }

        var w = Transform.WorldToLocalMatrix;
        if (!_curve.Read(rope))
        {
            return;
        }

        int s = 0;
        var previous = Vector3.Zero;
        for (var node = _sections.First; node is not null; node = node.Next)
        {
            var c = _curve.Sample(s);
            var rotation = s == 0 ? Quaternion.Identity : Rotations.LookRotation(c - previous, Vector3.UnitY);
            node.Value = w * Matrix4.TRS(c, rotation, Vector3.One);
            previous = c;
            s++;
        }

        _extrudedMeshBuilder.UpdateExtrusions(_sections);
    }
}
