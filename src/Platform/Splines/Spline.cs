using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Splines;

/// <summary>
/// A curve through control points kept in the space of its own object. Each segment between two points is a
/// cubic whose end tangents come from the points (see <see cref="SplinePoint"/>); where a point's tangents are
/// zero they are derived from its neighbours as for a uniform Catmull-Rom curve, so the curve passes through
/// every control point.
/// <para>A fraction 0..1 runs evenly over the segments (fraction k ÷ (points − 1) is control point k), not
/// evenly over the length. Evaluation and length are computed from the control points and the object's pose at
/// the call, never from cached samples; the samples that <see cref="Rebuild"/> makes are for consumers such as
/// <see cref="SplineTubeMesh"/>.</para>
/// <para>Consumers (<see cref="SplineUser"/>) sign up when they wake and leave when they are destroyed;
/// <see cref="Rebuild"/> calls every signed-up consumer's build step at once. A spline that was given points
/// before its first frame and never rebuilt rebuilds itself when it starts.</para>
/// </summary>
public sealed class Spline : Behaviour
{
    private const int DefaultSampleRate = 4;

    // Destroyed splines' arrays kept for the next ones, of each kind.
    private const int SparesKept = 4;

    private static readonly double[] GaussNodes = [-0.9061798459386640, -0.5384693101056831, 0, 0.5384693101056831, 0.9061798459386640];
    private static readonly double[] GaussWeights = [0.2369268850561891, 0.4786286704993665, 0.5688888888888889, 0.4786286704993665, 0.2369268850561891];

    private SplinePoint[] points = [];
    private int pointCount;
    private int sampleRate = DefaultSampleRate;

    // A spline rarely has more than a couple of consumers: room for them with the spline, so one that is switched
    // on for the first time mid-race (a waiting wheel shape's tube) signs up without growing the list.
    [NonSerialized]
    private readonly List<SplineUser> users = new(2);
    [NonSerialized]
    private SplineSample[] samples = [];
    [NonSerialized]
    private int sampleCount;
    [NonSerialized]
    private bool built;

    // The samples depend on the points and the rate alone: a rebuild after a move (a mount reparents the new
    // shape, then rebuilds it) runs the consumers without sampling the same curve again.
    [NonSerialized]
    private bool samplesCurrent;

    // The last rebuild's samples are worked out when first read: a wheel drawn over another shows nothing in its
    // first frame, and by the next the replaced wheel has gone and left its arrays for them.
    [NonSerialized]
    private bool samplesPending;

    // The arrays of splines that were destroyed, for the next ones made on the thread: a wheel drawn anew takes the
    // points and samples of the one it replaced instead of making its own. A few are kept, the largest last.
    [ThreadStatic]
    private static List<SplinePoint[]>? sparePoints;
    [ThreadStatic]
    private static List<SplineSample[]>? spareSamples;

    /// <summary>Number of control points.</summary>
    public int PointCount => pointCount;

    /// <summary>Samples per segment that <see cref="Rebuild"/> makes (at least 1).</summary>
    public int SampleRate
    {
        get => sampleRate;
        set
        {
            int rate = Math.Max(1, value);
            if (rate != sampleRate)
            {
                FillPendingSamples();
            }

            samplesCurrent &= rate == sampleRate;
            sampleRate = rate;
        }
    }

    /// <summary>Samples made by the last <see cref="Rebuild"/>, in the spline's own space.</summary>
    public int SampleCount => sampleCount;

    /// <summary>Whether <see cref="Rebuild"/> has run since this object was made.</summary>
    public bool IsBuilt => built;

    /// <summary>Sample <paramref name="index"/> of the last <see cref="Rebuild"/>, in the spline's own space.</summary>
    public SplineSample GetSample(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, sampleCount);
        FillPendingSamples();
        return samples[index];
    }

    /// <summary>Replaces the control points; positions, tangents and normals are taken in <paramref name="space"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetPoints(ReadOnlySpan<SplinePoint> newPoints, SplineSpace space = SplineSpace.Local)
    {
        FillPendingSamples();
        samplesCurrent = false;
        if (points.Length < newPoints.Length)
        {
            points = TakeSpare(sparePoints, newPoints.Length) ?? new SplinePoint[newPoints.Length];

            // Where this spline's arrays will wait once it is destroyed: made with the first spline, not mid-race.
            sparePoints ??= new List<SplinePoint[]>(SparesKept + 1);
            spareSamples ??= new List<SplineSample[]>(SparesKept + 1);
        }

        pointCount = newPoints.Length;

        for (int i = 0; i < newPoints.Length; i++)
        {
            points[i] = space == SplineSpace.World ? ToLocal(newPoints[i]) : newPoints[i];
        }
    }

    public void SetPoints(List<SplinePoint> newPoints, SplineSpace space = SplineSpace.Local)
    {
        ArgumentNullException.ThrowIfNull(newPoints);
        SetPoints(CollectionsMarshal.AsSpan(newPoints), space);
    }

    /// <summary>A new array of the control points in <paramref name="space"/>.</summary>
    public SplinePoint[] GetPoints(SplineSpace space = SplineSpace.Local)
    {
        var result = new SplinePoint[pointCount];
        for (int i = 0; i < pointCount; i++)
        {
            result[i] = GetPoint(i, space);
        }

        return result;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the control points in <paramref name="space"/>.</summary>
    public void GetPoints(List<SplinePoint> results, SplineSpace space = SplineSpace.Local)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < pointCount; i++)
        {
            results.Add(GetPoint(i, space));
        }
    }

    public SplinePoint GetPoint(int index, SplineSpace space = SplineSpace.Local)
    {
        CheckIndex(index);
        var p = points[index];
        return space == SplineSpace.World ? ToWorld(p) : p;
    }

    public void SetPoint(int index, SplinePoint point, SplineSpace space = SplineSpace.Local)
    {
        CheckIndex(index);
        FillPendingSamples();
        points[index] = space == SplineSpace.World ? ToLocal(point) : point;
        samplesCurrent = false;
    }

    /// <summary>
    /// Renews the samples (unless the points and the rate are as they were at the last rebuild; they are worked out
    /// when first read) and runs every consumer's build step, now.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rebuild()
    {
        built = true;
        if (samplesCurrent)
        {
            RunUsers();
            return;
        }

        samplesCurrent = true;
        int n = pointCount;
        sampleCount = n switch
        {
            0 => 0,
            1 => 1,
            _ => ((n - 1) * sampleRate) + 1,
        };
        samplesPending = true;
        RunUsers();
    }

    /// <summary>The world position at <paramref name="percent"/> (0..1), from the points and pose as they are now.</summary>
    public Vector3 EvaluatePosition(double percent) => Evaluate(percent).Position;

    /// <summary>The spline at <paramref name="percent"/> (0..1) in <paramref name="space"/>, computed afresh.</summary>
    public SplineSample Evaluate(double percent, SplineSpace space = SplineSpace.World)
    {
        var local = EvaluateLocal(percent);
        if (space == SplineSpace.Local)
        {
            return local;
        }

        var m = Transform.WorldMatrixNumerics;
        var rotation = Transform.Rotation;
        return local with
        {
            Position = Vector3.Transform(local.Position, m),
            Direction = SafeNormalize(Vector3.TransformNormal(local.Direction, m), local.Direction),
            Normal = Vector3.Transform(local.Normal, rotation),
        };
    }

    /// <summary>The world length of the curve between two fractions (in either order), computed afresh.</summary>
    public double CalculateLength(double from = 0, double to = 1)
    {
        int n = pointCount;
        if (n < 2)
        {
            return 0;
        }

        from = Math.Clamp(from, 0, 1);
        to = Math.Clamp(to, 0, 1);
        if (to < from)
        {
            (from, to) = (to, from);
        }

        int segments = n - 1;
        double u0 = from * segments;
        double u1 = to * segments;
        var m = Transform.WorldMatrixNumerics;
        double length = 0;
        for (int i = Math.Min((int)u0, segments - 1); i < segments && i < u1; i++)
        {
            double a = Math.Max(u0 - i, 0);
            double b = Math.Min(u1 - i, 1);
            if (b <= a)
            {
                continue;
            }

            Controls(i, out var b0, out var b1, out var b2, out var b3);
            double half = (b - a) * 0.5;
            double mid = (a + b) * 0.5;
            double sum = 0;
            for (int k = 0; k < GaussNodes.Length; k++)
            {
                var d = Derivative(b0, b1, b2, b3, (float)(mid + (half * GaussNodes[k])));
                sum += GaussWeights[k] * Vector3.TransformNormal(d, m).Length();
            }

            length += sum * half;
        }

        return length;
    }

    internal void AddUser(SplineUser user)
    {
        if (!users.Contains(user))
        {
            users.Add(user);
        }
    }

    internal void RemoveUser(SplineUser user)
    {
        // By reference, as the list was filled: the first wheel destroyed mid-race then makes no comparer.
        for (int i = 0; i < users.Count; i++)
        {
            if (ReferenceEquals(users[i], user))
            {
                users.RemoveAt(i);
                return;
            }
        }
    }

    protected internal override void OnDestroy()
    {
        // Nothing evaluates a destroyed spline: its arrays go to the next one made.
        Give(ref sparePoints, points);
        Give(ref spareSamples, samples);
        points = [];
        pointCount = 0;
        samples = [];
        sampleCount = 0;
        samplesCurrent = false;
        samplesPending = false;
    }

    protected internal override void Start()
    {
        if (!built && pointCount > 0)
        {
            Rebuild();
        }
    }

    // The arrays may be longer than the points they hold.
    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)pointCount)
        {
            throw new IndexOutOfRangeException($"The spline has {pointCount} points; there is no point {index}.");
        }
    }

    private static T[]? TakeSpare<T>(List<T[]>? spares, int length)
    {
        if (spares is null)
        {
            return null;
        }

        for (int i = 0; i < spares.Count; i++)
        {
            if (spares[i].Length >= length)
            {
                var array = spares[i];
                spares.RemoveAt(i);
                return array;
            }
        }

        return null;
    }

    private static void Give<T>(ref List<T[]>? spares, T[] array)
    {
        if (array.Length == 0)
        {
            return;
        }

        spares ??= new List<T[]>(SparesKept + 1);
        int at = 0;
        while (at < spares.Count && spares[at].Length <= array.Length)
        {
            at++;
        }

        spares.Insert(at, array);
        if (spares.Count > SparesKept)
        {
            // The smallest goes: the large ones fit every stroke.
            spares.RemoveAt(0);
        }
    }

    // Before the points or the rate change, so the samples stay those of the last rebuild.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillPendingSamples()
    {
        if (!samplesPending)
        {
            return;
        }

        samplesPending = false;
        if (samples.Length < sampleCount)
        {
            samples = TakeSpare(spareSamples, sampleCount) ?? new SplineSample[Math.Max(sampleCount, samples.Length * 2)];
        }

        for (int i = 0; i < sampleCount; i++)
        {
            double percent = sampleCount == 1 ? 0 : (double)i / (sampleCount - 1);
            samples[i] = EvaluateLocal(percent);
        }
    }

    private void RunUsers()
    {
        for (int i = 0; i < users.Count; i++)
        {
            users[i].RunBuild();
        }
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }

    private static Vector3 Position(Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, float t)
    {
        float s = 1 - t;
        return (s * s * s * b0) + (3 * s * s * t * b1) + (3 * s * t * t * b2) + (t * t * t * b3);
    }

    private static Vector3 Derivative(Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, float t)
    {
        float s = 1 - t;
        return 3 * ((s * s * (b1 - b0)) + (2 * s * t * (b2 - b1)) + (t * t * (b3 - b2)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SplineSample EvaluateLocal(double percent)
    {
        int n = pointCount;
        if (n == 0)
        {
            return new SplineSample(Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, 1f, 0);
        }

        percent = double.IsNaN(percent) ? 0 : Math.Clamp(percent, 0, 1);
        if (n == 1)
        {
            var only = points[0];
            return new SplineSample(only.Position, Vector3.UnitZ, SafeNormalize(only.Normal, Vector3.UnitZ), only.Size, percent);
        }

        int segments = n - 1;
        double u = percent * segments;
        int i = Math.Min((int)u, segments - 1);
        float t = (float)(u - i);
        Controls(i, out var b0, out var b1, out var b2, out var b3);
        var position = t <= 0 ? b0 : t >= 1 ? b3 : Position(b0, b1, b2, b3, t);
        var direction = SafeNormalize(Derivative(b0, b1, b2, b3, t), SafeNormalize(b3 - b0, Vector3.UnitX));
        var p = points[i];
        var q = points[i + 1];
        var normal = SafeNormalize(Vector3.Lerp(p.Normal, q.Normal, t), Vector3.UnitZ);
        float size = p.Size + ((q.Size - p.Size) * t);
        return new SplineSample(position, direction, normal, size, percent);
    }

    /// <summary>The four cubic control positions of segment <paramref name="i"/>, in the spline's own space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Controls(int i, out Vector3 b0, out Vector3 b1, out Vector3 b2, out Vector3 b3)
    {
        Handles(i, out _, out var outgoing);
        Handles(i + 1, out var incoming, out _);
        b0 = points[i].Position;
        b3 = points[i + 1].Position;
        b1 = b0 + outgoing;
        b2 = b3 + incoming;
    }

    /// <summary>The incoming and outgoing tangents of point <paramref name="i"/> as the curve uses them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Handles(int i, out Vector3 incoming, out Vector3 outgoing)
    {
        var p = points[i];
        var next = points[Math.Min(i + 1, pointCount - 1)].Position;
        var previous = points[Math.Max(i - 1, 0)].Position;
        var derived = (next - previous) / 6f;
        bool hasIn = p.Tangent != Vector3.Zero;
        bool hasOut = p.Tangent2 != Vector3.Zero;
        switch (p.Kind)
        {
            case SplinePointKind.Broken:
                incoming = hasIn ? p.Tangent : -derived;
                outgoing = hasOut ? p.Tangent2 : derived;
                break;
            case SplinePointKind.SmoothFree when hasIn && hasOut:
                outgoing = p.Tangent2;
                incoming = -Vector3.Normalize(p.Tangent2) * p.Tangent.Length();
                break;
            default:
                outgoing = hasOut ? p.Tangent2 : hasIn ? -p.Tangent : derived;
                incoming = -outgoing;
                break;
        }
    }

    private SplinePoint ToWorld(SplinePoint p)
    {
        var m = Transform.WorldMatrixNumerics;
        var rotation = Transform.Rotation;
        p.Position = Vector3.Transform(p.Position, m);
        p.Tangent = Vector3.TransformNormal(p.Tangent, m);
        p.Tangent2 = Vector3.TransformNormal(p.Tangent2, m);
        p.Normal = Vector3.Transform(p.Normal, rotation);
        return p;
    }

    private SplinePoint ToLocal(SplinePoint p)
    {
        var m = Transform.InverseWorldMatrixNumerics;
        var rotation = Quaternion.Inverse(Transform.Rotation);
        p.Position = Vector3.Transform(p.Position, m);
        p.Tangent = Vector3.TransformNormal(p.Tangent, m);
        p.Tangent2 = Vector3.TransformNormal(p.Tangent2, m);
        p.Normal = Vector3.Transform(p.Normal, rotation);
        return p;
    }
}
