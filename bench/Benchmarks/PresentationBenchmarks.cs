/*
 * Setup fills one scene with the 3D objects and the canvas, then runs it for a while before
 * anything is measured. Each Frame call sets the pointer and steps the engine once, so input, UI
 * and drawing are measured together. The frame counter carries on from call to call and alone
 * decides where the pointer is and whether it is pressed.
 */
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;
using Platform.UserInput;

namespace Benchmarks;

/// <summary>
/// One headless frame of a scene with meshes, a line, particles, world text and a canvas with pointer
/// input: the drawing and UI paths must stay allocation-free (MemoryDiagnoser shows 0 B).
/// </summary>
[MemoryDiagnoser]
public class PresentationBenchmarks : IDisposable
{
    private Engine? engine;
    private InputModule? input;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Create();
        Presentation.InstallHeadless(engine);
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var material = new Material(Shader.Find(Shader.StandardName)!);
        var box = PrimitiveMeshes.Box(Vector3.One);
        // All the boxes share one mesh and one material. Integer division makes five rows of ten:
        // box 23 stands at (3, 2, 2).
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("box");
            go.Transform.Position = new Vector3(i % 10, i / 10, i % 7);
            go.AddComponent<MeshFilter>().SharedMesh = box;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One, new Vector3(2f, 0f, 1f), new Vector3(3f, 1f, 0f)]);
        new GameObject("sparks").AddComponent<ParticleSystem>().EmissionRate = 60f;
        new GameObject("label").AddComponent<TextMesh>().Text = "x2";

        var canvas = new GameObject("canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            var image = new GameObject("image", canvas.Transform).AddComponent<Image>();
            image.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(i * 20f, i * 30f), new Vector2(200f, 100f));
            image.GameObject.AddComponent<Button>();
            new GameObject("text", image.Transform).AddComponent<Text>().Value = "Play";
        }

        var pad = new GameObject("pad", canvas.Transform).AddComponent<UILineRenderer>();
        // At 0.1 radian a point, 200 points run a little over three times round a circle of radius
        // 200.
        for (int i = 0; i < 200; i++)
        {
            pad.AddPoint(new Vector2(MathF.Cos(i * 0.1f) * 200f, MathF.Sin(i * 0.1f) * 200f));
        }

        input = engine.GetModule<InputModule>();
        // These steps keep first-frame work out of the measurement.
        engine.Step(120);
    }

    [Benchmark]
    public void Frame()
    {
        // The pointer is down for 15 frames and up for 15, while x sweeps from 300 to 349 and
        // jumps back. Frame 65 gives x 315, pressed.
        frame++;
        input!.SetPointer(new Vector2(300f + (frame % 50), 700f), frame % 30 < 15);
        engine!.Step();
    }

    /// <summary>
    /// Clearing the field means a second call finds no engine to dispose.
    /// </summary>
    [GlobalCleanup]
    public void Dispose()
    {
        engine?.Dispose();
        engine = null;
        GC.SuppressFinalize(this);
    }
}
