using System.Globalization;
using System.Text;
using Platform.Core;
using Platform.Splines;

namespace Game.Tests.Racers;

/// <summary>Wheel shapes built as a template would build them, and gesture text for the template loader.</summary>
internal static class WheelFixtures
{
    /// <summary>
    /// A wheel shape under <paramref name="parent"/>: the root carries the spline and the <see cref="Rail"/>; a
    /// child "Mesh" carries the tube and the range animator, wired before anything wakes.
    /// </summary>
    public static Rail MakeRail(Engine engine, string name, IReadOnlyList<Vector3> points, Transform? parent = null, bool autoStart = false)
    {
        using var wake = engine.DeferWake();
        var root = new GameObject(name, parent);
        var spline = root.AddComponent<Spline>();
        var splinePoints = new SplinePoint[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            splinePoints[i] = new SplinePoint(points[i]);
        }

        spline.SetPoints(splinePoints);
        var meshObject = new GameObject("Mesh", root.Transform);
        var tube = meshObject.AddComponent<SplineTubeMesh>();
        tube.Spline = spline;
        var animator = meshObject.AddComponent<SplineRangeAnimator>();
        animator.clipTarget = tube;
        animator.autoStartOnCreate = autoStart;
        var rail = root.AddComponent<Rail>();
        rail.spline = spline;
        rail.splineMesh = tube;
        rail.splineRangeAnimator = animator;
        return rail;
    }

    /// <summary>
    /// A grip rating on <paramref name="holderObject"/> of a rail whose size alone gives it the grip asked for
    /// (none at 0), its rating taken as it is: no length weighting, no multiplier, no log lines.
    /// </summary>
    public static RailFrictionRecognizer GripRating(Engine engine, GameObject holderObject, float grip)
    {
        var holder = holderObject.AddComponent<RailHolder>();
        if (grip > 0f)
        {
            MakeRail(engine, "shape", Circle(1.5f * grip), holderObject.Transform);
        }

        var recognizer = holderObject.AddComponent<RailFrictionRecognizer>();
        recognizer.railHolder = holder;
        recognizer.frictionShapeRatioOverLength = 0f;
        recognizer.frictionMultiplier = 1f;
        recognizer.log = false;
        return recognizer;
    }

    public static Vector3[] Circle(float diameter, int count = 40, float cx = 0f, float cy = 0f)
    {
        var points = new Vector3[count + 1];
        for (int i = 0; i <= count; i++)
        {
            float a = 2f * MathF.PI * i / count;
            points[i] = new Vector3(cx + (0.5f * diameter * MathF.Cos(a)), cy + (0.5f * diameter * MathF.Sin(a)), 0f);
        }

        return points;
    }

    /// <summary>A zigzag that fills a square <paramref name="size"/> across.</summary>
    public static Vector3[] Zigzag(float size, int teeth = 4)
    {
        var points = new Vector3[(teeth * 2) + 1];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(size * (((float)i / (points.Length - 1)) - 0.5f), i % 2 == 0 ? -0.5f * size : 0.5f * size, 0f);
        }

        return points;
    }

    /// <summary>The points as a one-stroke gesture document.</summary>
    public static string GestureText(string name, IEnumerable<Vector3> points)
    {
        var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"<Gesture Name=\"{name}\"><Stroke>");
        foreach (var p in points)
        {
            text.Append(CultureInfo.InvariantCulture, $"<Point X=\"{p.X}\" Y=\"{p.Y}\" />");
        }

        return text.Append("</Stroke></Gesture>").ToString();
    }
}
