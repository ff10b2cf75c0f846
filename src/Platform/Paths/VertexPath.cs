using Platform.Core;
using Platform.Mathematics;

namespace Platform.Paths;

/// <summary>
/// A Bezier path sampled into vertices, in its object's own space: a straight stretch is two vertices, a bend
/// gets a vertex wherever the direction has turned by more than <see cref="MaxAngleError"/> degrees (probed every
/// <see cref="CandidateSpacing"/>), and every
/// anchor is a vertex, so the path passes through its anchors. Each vertex has a tangent, a normal and its time
/// (the fraction of the path's length at it). Lengths and times are measured in the path's own space.
/// <para>Normals: in <see cref="PathSpace.Xy"/> the normal lies in the plane on the right of the direction of
/// travel as seen from −z, so tangent × normal is the fixed up vector (0, 0, −1), toward a camera at −z looking
/// along +z. In <see cref="PathSpace.Xyz"/> the first normal is horizontal (world up × tangent) and later ones
/// turn with the path as little as possible (rotation-minimising frames); the fixed up vector is +y.</para>
/// </summary>
public sealed class VertexPath
{
    /// <summary>The largest turn, in degrees, that a stretch between two vertices may hide.</summary>
    public const float MaxAngleError = 0.3f;

    /// <summary>How far apart, along a segment, the curve is probed for bends (in the path's own units).</summary>
    public const float CandidateSpacing = 0.05f;

    private const float Epsilon = 1e-12f;

    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> tangents = [];
    private readonly List<Vector3> normals = [];
    private readonly List<float> times = [];

    internal VertexPath()
    {
    }

    /// <summary>The object whose transform turns the path's own space into world space; none reads it as world.</summary>
    internal Transform? Owner { get; set; }

    public int NumPoints => positions.Count;

    public bool IsClosedLoop { get; private set; }

    public PathSpace Space { get; private set; }

    /// <summary>The path's fixed up vector in its own space: (0, 0, −1) for a flat path, +y otherwise.</summary>
    public Vector3 Up => Space == PathSpace.Xy ? new Vector3(0f, 0f, -1f) : Vector3.UnitY;

    /// <summary>The fixed up vector turned into world space by the object's rotation.</summary>
    public Vector3 WorldUp => ToWorldDirection(Up);

    public float Length { get; private set; }

    public Vector3 GetLocalPoint(int index) => positions[index];

    public Vector3 GetLocalTangent(int index) => tangents[index];

    public Vector3 GetLocalNormal(int index) => normals[index];

    public float GetTime(int index) => times[index];

    /// <summary>Vertex <paramref name="index"/> in world space.</summary>
    public Vector3 GetPoint(int index) => ToWorldPoint(positions[index]);

    public Vector3 GetTangent(int index) => ToWorldDirection(tangents[index]);

    public Vector3 GetNormal(int index) => ToWorldDirection(normals[index]);

    /// <summary>The world position <paramref name="t"/> of the way along the path.</summary>
    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        if (positions.Count == 0)
        {
            return ToWorldPoint(Vector3.Zero);
        }

        Locate(Rule(t, end), out int a, out int b, out float along);
        return ToWorldPoint(Vector3.Lerp(positions[a], positions[b], along));
    }

    /// <summary>The world rotation <paramref name="t"/> of the way along: +z along the tangent, +y along the normal.</summary>
    public Quaternion GetRotationAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        if (positions.Count == 0)
        {
            return Owner?.Rotation ?? Quaternion.Identity;
        }

        Locate(Rule(t, end), out int a, out int b, out float along);
        var tangent = Normalised(Vector3.Lerp(tangents[a], tangents[b], along), tangents[a]);
        var normal = Normalised(Vector3.Lerp(normals[a], normals[b], along), normals[a]);
        return Rotations.LookRotation(ToWorldDirection(tangent), ToWorldDirection(normal));
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => GetPointAtTime(TimeAt(distance), end);

    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => GetRotationAtTime(TimeAt(distance), end);

    private static float Rule(float t, EndOfPathInstruction end)
    {
        if (!float.IsFinite(t))
        {
            return 0f;
        }

        return end == EndOfPathInstruction.Stop ? Mathx.Clamp01(t) : (t >= 0f && t <= 1f ? t : t - MathF.Floor(t));
    }

    private float TimeAt(float distance) => Length > 0f ? distance / Length : 0f;

    private Vector3 ToWorldPoint(Vector3 local) => Owner is { } t ? t.TransformPoint(local) : local;

    private Vector3 ToWorldDirection(Vector3 local) => Owner is { } t ? t.TransformDirection(local) : local;

    /// <summary>The vertex segment holding time <paramref name="t"/> (already wrapped or clamped) and how far along it.</summary>
    internal void Locate(float t, out int a, out int b, out float along)
    {
        int count = positions.Count;
        if (count < 2 || !(Length > 0f))
        {
            a = 0;
            b = 0;
            along = 0f;
            return;
        }

        float last = IsClosedLoop ? 1f : times[count - 1];
        if (t >= last)
        {
            a = IsClosedLoop ? count - 1 : count - 2;
            b = IsClosedLoop ? 0 : count - 1;
            along = 1f;
            return;
        }

        int lo = 0;
        int hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        if (IsClosedLoop && t >= times[count - 1])
        {
            lo = count - 1;
        }

        a = lo;
        b = IsClosedLoop ? (lo + 1) % count : Math.Min(lo + 1, count - 1);
        float end = b == 0 ? 1f : times[b];
        float span = end - times[a];
        along = span > 0f ? Mathx.Clamp01((t - times[a]) / span) : 0f;
    }

    internal void Build(BezierPath path)
    {
        positions.Clear();
        tangents.Clear();
        normals.Clear();
        times.Clear();
        IsClosedLoop = path.IsClosed;
        Space = path.Space;
        float cosLimit = MathF.Cos(MaxAngleError * MathF.PI / 180f);
        int segments = path.NumSegments;
        for (int s = 0; s < segments; s++)
        {
            path.GetPointsInSegment(s, out var p0, out var p1, out var p2, out var p3);
            if (s == 0)
            {
                Add(p0, Derivative(p0, p1, p2, p3, 0f));
            }

            float estimate = ((p3 - p0).Length() + (p1 - p0).Length() + (p2 - p1).Length() + (p3 - p2).Length()) * 0.5f;
            int divisions = Math.Clamp((int)MathF.Ceiling(estimate / CandidateSpacing), 1, 4096);
            var previous = p0;
            float previousT = 0f;
            for (int k = 1; k <= divisions; k++)
            {
                float t = k / (float)divisions;
                var candidate = k == divisions ? p3 : Evaluate(p0, p1, p2, p3, t);
                var fromLast = previous - positions[^1];
                var ahead = candidate - previous;
                float lengths = fromLast.Length() * ahead.Length();
                if (lengths > Epsilon && Vector3.Dot(fromLast, ahead) < cosLimit * lengths)
                {
                    Add(previous, Derivative(p0, p1, p2, p3, previousT));
                }

                previous = candidate;
                previousT = t;
            }

            // Anchors are always vertices; a closed loop's last anchor is its first vertex again.
            if (!(IsClosedLoop && s == segments - 1))
            {
                Add(p3, Derivative(p0, p1, p2, p3, 1f));
            }
        }

        FinishTangents();
        MeasureTimes();
        MakeNormals();
    }

    private static Vector3 Evaluate(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return (a * (u * u * u)) + (b * (3f * u * u * t)) + (c * (3f * u * t * t)) + (d * (t * t * t));
    }

    private static Vector3 Derivative(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return ((b - a) * (3f * u * u)) + ((c - b) * (6f * u * t)) + ((d - c) * (3f * t * t));
    }

    private static Vector3 Normalised(Vector3 v, Vector3 fallback)
    {
        float length = v.Length();
        return length > 1e-9f && float.IsFinite(length) ? v / length : fallback;
    }

    private void Add(Vector3 position, Vector3 derivative)
    {
        positions.Add(position);
        tangents.Add(derivative);
    }

    // A tangent with no direction (a control on its anchor, repeated anchors) borrows the chord to a neighbour.
    private void FinishTangents()
    {
        int count = positions.Count;
        for (int i = 0; i < count; i++)
        {
            var chord = Vector3.Zero;
            if (i + 1 < count)
            {
                chord = positions[i + 1] - positions[i];
            }

            if (chord.LengthSquared() < Epsilon && i > 0)
            {
                chord = positions[i] - positions[i - 1];
            }

            tangents[i] = Normalised(tangents[i], Normalised(chord, i > 0 ? tangents[i - 1] : Vector3.UnitZ));
        }
    }

    private void MeasureTimes()
    {
        int count = positions.Count;
        float length = 0f;
        times.Add(0f);
        for (int i = 1; i < count; i++)
        {
            length += (positions[i] - positions[i - 1]).Length();
            times.Add(length);
        }

        if (IsClosedLoop && count > 1)
        {
            length += (positions[0] - positions[count - 1]).Length();
        }

        Length = length;
        for (int i = 0; i < count; i++)
        {
            times[i] = length > 0f ? times[i] / length : 0f;
        }
    }

    private void MakeNormals()
    {
        int count = positions.Count;
        if (Space == PathSpace.Xy)
        {
            for (int i = 0; i < count; i++)
            {
                var t = tangents[i];
                normals.Add(Normalised(new Vector3(t.Y, -t.X, 0f), new Vector3(0f, -1f, 0f)));
            }

            return;
        }

        if (count == 0)
        {
            return;
        }

        var first = Normalised(Vector3.Cross(Vector3.UnitY, tangents[0]), Normalised(Vector3.Cross(Vector3.UnitZ, tangents[0]), Vector3.UnitX));
        normals.Add(first);

        // Double reflection: each frame is the previous one carried along the chord with as little twist as possible.
        for (int i = 0; i + 1 < count; i++)
        {
            var v1 = positions[i + 1] - positions[i];
            float c1 = Vector3.Dot(v1, v1);
            var n = normals[i];
            var next = tangents[i + 1];
            if (c1 > Epsilon)
            {
                var reflectedNormal = n - (v1 * (2f / c1 * Vector3.Dot(v1, n)));
                var reflectedTangent = tangents[i] - (v1 * (2f / c1 * Vector3.Dot(v1, tangents[i])));
                var v2 = next - reflectedTangent;
                float c2 = Vector3.Dot(v2, v2);
                n = c2 > Epsilon ? reflectedNormal - (v2 * (2f / c2 * Vector3.Dot(v2, reflectedNormal))) : reflectedNormal;
            }

            // Keep it square to the tangent against rounding.
            normals.Add(Normalised(n - (next * Vector3.Dot(n, next)), normals[i]));
        }
    }
}
