using BenchmarkDotNet.Attributes;
using Content.Templates;
using Platform.Gestures;
using Platform.Logging;

namespace Benchmarks;

/// <summary>
/// Rating one drawn wheel: a stroke of 60 points normalised into a reused candidate and classified against the
/// content's four templates, and against sixteen. Goal: under 50 µs for sixteen, 0 B allocated.
/// </summary>
[MemoryDiagnoser]
public class GestureBenchmarks
{
    private readonly Gesture candidate = new([]);
    private GesturePoint[] stroke = [];
    private Gesture[] contentTemplates = [];
    private Gesture[] sixteenTemplates = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        contentTemplates = [.. WheelGrip.GestureKeys.Select(key => GestureReader.Read(ReadResource(key + ".xml"), key)!)];

        // A hand-drawn circle: clockwise from the top, a little wobbly.
        stroke = new GesturePoint[60];
        for (int i = 0; i < stroke.Length; i++)
        {
            float a = (0.5f * MathF.PI) - (2f * MathF.PI * i / (stroke.Length - 1));
            float r = 120f * (1f + (0.05f * MathF.Sin(5f * a)));
            stroke[i] = new GesturePoint(500f + (r * MathF.Cos(a)), 300f + (r * MathF.Sin(a)), 0);
        }

        // Twelve more: polygons and ellipses of several kinds, so that no template is far from the rest.
        var more = new List<Gesture>(contentTemplates);
        for (int k = 0; more.Count < 16; k++)
        {
            int corners = 3 + (k % 6);
            float squash = 0.5f + (0.1f * k);
            var points = new GesturePoint[(corners * 8) + 1];
            for (int i = 0; i < points.Length; i++)
            {
                float t = (float)i / (points.Length - 1) * corners;
                int c = (int)t % corners;
                float f = t - (int)t;
                float a0 = 2f * MathF.PI * c / corners, a1 = 2f * MathF.PI * (c + 1) / corners;
                float x = ((1f - f) * MathF.Cos(a0)) + (f * MathF.Cos(a1));
                float y = ((1f - f) * MathF.Sin(a0)) + (f * MathF.Sin(a1));
                points[i] = new GesturePoint(x, y * squash, 0);
            }

            more.Add(new Gesture(points, "shape " + k));
        }

        sixteenTemplates = [.. more];
    }

    [Benchmark]
    public float ContentTemplates()
    {
        candidate.SetPoints(stroke);
        return PointCloudRecognizer.Classify(candidate, contentTemplates).Score;
    }

    [Benchmark]
    public float SixteenTemplates()
    {
        candidate.SetPoints(stroke);
        return PointCloudRecognizer.Classify(candidate, sixteenTemplates).Score;
    }

    private static string ReadResource(string name)
    {
        using var stream = typeof(WheelGrip).Assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
