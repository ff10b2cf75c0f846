using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

namespace Corlath;

/// <summary>Draws a rope after all frame work as a smoothed world-space line through its fragments.</summary>
public class RopeCurveLine : Behaviour
{
    public Rope? rope;

    /// <summary>Samples per segment between neighbouring fragments.</summary>
    public int splineFactor = 4;

    private LineRenderer? _line;
    private RopeCurve? _curve;

    protected override void Awake() => Setup();

    protected override void LateUpdate() => RenderRope();

    private void Setup()
    {
        // Without a rope when created the view stays idle for good.
        if (rope is null)
        {
            return;
        }

        _line = GetComponent<LineRenderer>();
        if (_line is null)
        {
            Log.Error($"RopeCurveLine on '{Name}' has no line renderer on its object to draw with.");
            return;
        }

        _curve = RopeCurve.Create(rope, splineFactor, "RopeCurveLine", Name);
        if (_curve is null)
        {
            return;
        }

        _line.UseWorldSpace = true;
        _line.PositionCount = _curve.SampleCount;
    }

    private void RenderRope()
    {
        if (rope is null || _curve is null || !EngineObject.Exists(_line) || !_curve.Read(rope))
        {
            return;
        }

        int samples = _curve.SampleCount;
        for (int s = 0; s < samples; s++)
        {
            _line!.SetPosition(s, _curve.Sample(s));
        }
    }
}
