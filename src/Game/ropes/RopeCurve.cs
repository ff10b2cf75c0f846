using Platform.Core;
using Platform.Logging;

namespace Corlath;

/// <summary>
/// What both rope views share: the fragment coordinates of the current frame in three arrays sized once from the
/// rope's fragment count, a curve over each, and the checks that keep a view idle rather than failing.
/// </summary>
internal sealed class RopeCurve
{
    private readonly float[] _xPositions;
    private readonly float[] _yPositions;
    private readonly float[] _zPositions;
    private readonly CatmullRomSpline _splineX;
    private readonly CatmullRomSpline _splineY;
    private readonly CatmullRomSpline _splineZ;
    private readonly string _view;
    private readonly string _owner;
    private bool _countReported;

    private RopeCurve(int fragmentCount, int splineFactor, string view, string owner)
    {
        _xPositions = new float[fragmentCount];
        _yPositions = new float[fragmentCount];
        _zPositions = new float[fragmentCount];
        _splineX = new CatmullRomSpline(_xPositions);
        _splineY = new CatmullRomSpline(_yPositions);
        _splineZ = new CatmullRomSpline(_zPositions);
        SplineFactor = splineFactor;
        SampleCount = (splineFactor * (fragmentCount - 1)) + 1;
        _view = view;
        _owner = owner;
    }

    public int SplineFactor { get; }

    /// <summary>Samples along the whole rope: <see cref="SplineFactor"/> per segment between neighbours, and the last fragment.</summary>
    public int SampleCount { get; }

    /// <summary>The curve over <paramref name="rope"/>'s fragments, or null with one error line when it cannot be drawn.</summary>
    public static RopeCurve? Create(Rope rope, int splineFactor, string view, string owner)
    {
        int count = rope.FragmentCount;
        if (count < 3)
        {
            Log.Error($"{view} on '{owner}' draws a rope of {count} fragments, but a rope view needs at least 3, so it stays idle.");
            return null;
        }

        if (splineFactor < 1)
        {
            Log.Error($"{view} on '{owner}' has {splineFactor} samples per segment, but needs at least 1, so it stays idle.");
            return null;
        }

        return new RopeCurve(count, splineFactor, view, owner);
    }

    /// <summary>
    /// Copies the fragments' world positions into the arrays. False, leaving the arrays as they were, when the rope
    /// has no fragments this frame, one of them is gone, or their number is no longer the one the view was made for.
    /// </summary>
    public bool Read(Rope rope)
    {
        var fragments = rope.Fragments;
        if (fragments is null || fragments.Length == 0)
        {
            return false;
        }

        int n = _xPositions.Length;
        if (fragments.Length != n || rope.FragmentCount != n)
        {
            if (!_countReported)
            {
                _countReported = true;
                Log.Error($"{_view} on '{_owner}' was made for {n} fragments but the rope now has {rope.FragmentCount}, so it stops drawing.");
            }

            return false;
        }

        for (int i = 0; i < n; i++)
        {
            if (!EngineObject.Exists(fragments[i]))
            {
                return false;
            }
        }

        for (int i = 0; i < n; i++)
        {
            var p = fragments[i].Transform.Position;
            _xPositions[i] = p.X;
            _yPositions[i] = p.Y;
            _zPositions[i] = p.Z;
        }

        return true;
    }

    /// <summary>The point of sample <paramref name="s"/>, at s ÷ <see cref="SplineFactor"/> fragments along the rope.</summary>
    public Vector3 Sample(int s)
    {
        float t = (float)s / SplineFactor;
        return new Vector3(_splineX.GetValue(t), _splineY.GetValue(t), _splineZ.GetValue(t));
    }
}
