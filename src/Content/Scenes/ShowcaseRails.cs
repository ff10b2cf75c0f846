using MeshOperations;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;
using Quendral.Draw;
using Quendral.Sovanth;

namespace Content.Scenes;

/// <summary>
/// The rails road in the showcase: a drawing pad whose strokes become two swept tubes, mounted as a left and a
/// right rail on their pivots and scaled in with a bounce. The builder's parent is unrotated, so the sweep lies
/// in the world's x-y plane; the pivots' rotation turns the
/// mounted rails to face the camera.
/// </summary>
public static class ShowcaseRails
{
    public const float TubeRadius = 0.06f;

    /// <summary>The pivots' places along z from the middle of the stop.</summary>
    public const float LeftPivotZ = -3f;

    public const float RightPivotZ = 0.3f;

    public static readonly Color RailColor = new(0.72f, 0.2f, 0.85f);
    public static readonly Color StrokeColor = new(0.4f, 0.1f, 0.5f, 0.9f);

    /// <summary>
    /// Builds the pad under <paramref name="uiParent"/> (a rectangle over <paramref name="canvas"/>) and the rails road;
    /// the rails' first sections land on the two pivots, turned by <paramref name="pivotTurn"/>.
    /// </summary>
    public static UIPathDrawer Build(Canvas canvas, Transform uiParent, Shader lit, Vector3 parentPosition, Vector3 leftPivot, Vector3 rightPivot, Quaternion pivotTurn)
    {
        var padImage = new GameObject("RailsPad", uiParent).AddComponent<Image>();
        padImage.Texture = ContentTextures.RoundedRect(200, 124, 18f);
        padImage.Color = RaceHud.PadColor;
        padImage.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(40f, 20f), new Vector2(1000f, 620f));
        var line = new GameObject("RailsStroke", uiParent).AddComponent<UILineRenderer>();
        line.RectTransform.Stretch();
        line.Color = StrokeColor;
        line.LineWidth = 12f;
        var pad = padImage.GameObject.AddComponent<UIPathDrawer>();
        pad.uiPolyline = line;
        pad.canvas = canvas;

        var parent = new GameObject("Rails Parent").Transform;
        parent.Position = parentPosition;
        var material = new Material(lit) { Name = "Rail", Color = RailColor };
        var crossSection = PrimitiveMeshes.Disc(TubeRadius, 10, "Rail Cross-section");
        var builder = new GameObject("Rails Builder").AddComponent<MeshDrawerFromUI>();
        builder.uiPathDrawer = pad;
        builder.parent = parent;
        builder.generatedExtrudedMeshCount = 2;
        builder.extrudedMeshTemplate = new Template("Rail", () =>
        {
            var go = new GameObject("Rail");
            var filter = go.AddComponent<MeshFilter>();
            filter.SharedMesh = crossSection;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            go.AddComponent<ExtrudedMesh>().targetMeshFilter = filter;
            return go;
        });

        var rails = builder.GameObject.AddComponent<RailDrawer>();
        rails.drawer = builder;
        rails.leftSideParent = new GameObject("Left Rail Side").Transform;
        rails.rightSideParent = new GameObject("Right Rail Side").Transform;
        rails.leftSidePivotRef = Marker("Left Rail Pivot", leftPivot, pivotTurn, lit);
        rails.rightSidePivotRef = Marker("Right Rail Pivot", rightPivot, pivotTurn, lit);
        return pad;
    }

    // A pivot with a small dark knob, so the place a rail hangs from is visible before the first stroke.
    private static Transform Marker(string name, Vector3 position, Quaternion turn, Shader lit)
    {
        var pivot = new GameObject(name);
        pivot.Transform.SetPositionAndRotation(position, turn);
        var knob = new GameObject("Knob", pivot.Transform);
        knob.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vector3(0.18f));
        knob.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Pivot", Color = new Color(0.2f, 0.2f, 0.25f) };
        return pivot.Transform;
    }
}
