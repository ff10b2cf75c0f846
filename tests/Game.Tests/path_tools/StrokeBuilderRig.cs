using Platform.Core;
using Platform.Paths;
using Platform.Simulation;

namespace Game.Tests.PathTools;

/// <summary>
/// The multi-stroke pad of <see cref="MultiPadRig"/> with the path builder on it: an inactive template path object
/// (flat path, at z0 = <see cref="TemplateZ"/>) whose child "Stroke Body" has a kinematic body and is the holder of
/// its slab renderer, a holder at the world origin, and a pivot at <see cref="PivotPosition"/>. A ground box lies
/// below, its top at y = −1.
/// </summary>
internal sealed class StrokeBuilderRig : IDisposable
{
    public const float TemplateZ = 4f;
    public static readonly Vector3 PivotPosition = new(1f, 6f, 2f);

    public StrokeBuilderRig(bool bodyOnTemplate = true)
    {
        Pad = new MultiPadRig();
        var wake = Pad.Engine.DeferWake();
        var template = new GameObject("Stroke Path Template");
        template.SetActive(false);
        template.Transform.Position = new Vector3(0f, 0f, TemplateZ);
        Template = template.AddComponent<BezierPathComponent>();
        Template.Path = new BezierPath([Vector3.Zero, Vector3.UnitX], space: PathSpace.Xy);
        var slab = template.AddComponent<PathMeshRenderer>();
        slab.enableCollision = true;
        if (bodyOnTemplate)
        {
            var body = new GameObject("Stroke Body", template.Transform);
            body.AddComponent<Body>().IsKinematic = true;
            slab.holder = body;
        }

        Holder = new GameObject("Strokes").Transform;
        Pivot = new GameObject("Pivot").Transform;
        Pivot.Position = PivotPosition;
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(3f, -2f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 2f, 40f);

        Builder = new GameObject("Stroke Builder").AddComponent<MultiBezierPathFromUI>();
        Builder.uiPathDrawer = Pad.Pad;
        Builder.referencePathObject = Template;
        Builder.holder = Holder;
        Builder.parentPivot = Pivot;
        wake.Dispose();

        // Heard after the builder, which subscribed first: the stroke's path object is the builder's last one.
        Pad.Pad.OnDrawEnd += _ => Bodies.Add(Builder.PathObjects[^1].GetComponent<PathRenderer>()!.Holder!);
        Pad.Engine.Step();
    }

    public MultiPadRig Pad { get; }

    public Engine Engine => Pad.Engine;

    public BezierPathComponent Template { get; }

    public Transform Holder { get; }

    public Transform Pivot { get; }

    public MultiBezierPathFromUI Builder { get; }

    /// <summary>The body each kept stroke's path object got, in stroke order.</summary>
    public List<Transform> Bodies { get; } = [];

    public void Stroke(IReadOnlyList<Vector2> points) => Pad.Stroke(points);

    /// <summary>Spends what is left of the budget with a zigzag along the pad's top, away from everything below y = 540.</summary>
    public void SpendBudget()
    {
        Pad.Press(new Vector2(60f, 560f));
        for (int i = 1; i < 400 && !Pad.Pad.MaxLengthReached; i++)
        {
            int row = i / 19;
            int along = row % 2 == 0 ? i % 19 : 19 - (i % 19);
            Pad.MoveTo(new Vector2(60f + (along * 50f), 560f + (row * 10f)));
        }

        Pad.Release();
    }

    public void Dispose() => Pad.Dispose();
}
