using System.Reflection;
using BenchmarkDotNet.Attributes;
using Corlath;
using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;

namespace Benchmarks;

/// <summary>
/// An 80-fragment rope hung by one end at 50 Hz, drawn by both curve views. <see cref="MeshView"/> and
/// <see cref="LineView"/> are one redraw of a view alone (the work each does after a frame); <see cref="PhysicsStep"/>
/// is one engine step without the views, which is exactly one physics step of the rope. Goals: the mesh view at most 0.3 ms, the line
/// view 0.05 ms, the step 0.3 ms, none allocating.
/// </summary>
[MemoryDiagnoser]
public class RopeBenchmarks
{
    private Engine _engine = null!;
    private Action _renderMesh = null!;
    private Action _renderLine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create(0.02);
        _engine.Time.FixedDeltaTime = 0.02f;
        var interval = new Vector3(0f, 0f, 0.25f);
        var fragment = new Template("fragment", () =>
        {
            var go = new GameObject("fragment");
            go.AddComponent<SphereCollider>().Radius = 0.08f;
            var body = go.AddComponent<Body>();
            body.Mass = 0.1f;
            body.Drag = 0.5f;
            go.AddComponent<BallSocketJoint>().Anchor = interval * -0.5f;
            return go;
        });

        RopeCurveMesh mesh;
        RopeCurveLine line;
        using (_engine.DeferWake())
        {
            var ropeObject = new GameObject("rope");
            ropeObject.Transform.Position = new Vector3(0f, 25f, 0f);
            var rope = ropeObject.AddComponent<Rope>();
            rope.fragmentTemplate = fragment;
            rope.interval = interval;

            var pin = new GameObject("pin").AddComponent<RopeAttacher>();
            pin.Transform.Position = ropeObject.Transform.Position;
            pin.rope = rope;
            pin.ropeAttachPos = 0f;
            pin.isDynamic = true;

            var meshObject = new GameObject("mesh view");
            meshObject.AddComponent<MeshFilter>();
            mesh = meshObject.AddComponent<RopeCurveMesh>();
            mesh.rope = rope;
            mesh.meshSourceToExtrude = PrimitiveMeshes.Disc(0.5f, 8);

            var lineObject = new GameObject("line view");
            lineObject.AddComponent<LineRenderer>();
            line = lineObject.AddComponent<RopeCurveLine>();
            line.rope = rope;
        }

        _renderMesh = LateUpdateOf(mesh);
        _renderLine = LateUpdateOf(line);

        // Past the first swing, while the rope still moves. Then the views stop drawing in frames of their own, so a
        // step is the rope's physics and the redraws are measured only where they are called.
        _engine.Step(250);
        mesh.Enabled = false;
        line.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void MeshView() => _renderMesh();

    [Benchmark]
    public void LineView() => _renderLine();

    [Benchmark]
    public void PhysicsStep() => _engine.Step();

    // The views draw after all frame work; calling that step straight away measures a view on its own.
    private static Action LateUpdateOf(Behaviour view) =>
        view.GetType().GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(view);
}
