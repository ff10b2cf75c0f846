/*
 * Times single calls to gradient, curve, matrix and easing math on inputs built with the instance,
 * so their setup stays out of the measurement; each result is returned so the call cannot be
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using Platform.Mathematics;

namespace Benchmarks;

/// <summary>Per-frame math: must stay allocation-free (MemoryDiagnoser shows 0 B).</summary>
[MemoryDiagnoser]
public class MathBenchmarks
{
    private readonly Gradient _gradient = new();
    private readonly AnimationCurve _curve = new(
        new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.4f, 1f), new Keyframe(0.7f, 0.2f), new Keyframe(1f, 1f));
    private readonly Matrix4 _a = Matrix4.TRS(new Vector3(1, 2, 3), Rotations.Euler(10f, 20f, 30f), new Vector3(2, 2, 2));
    private readonly Matrix4 _b = Matrix4.TRS(new Vector3(-4, 0, 1), Rotations.Euler(40f, 5f, 0f), Vector3.One);

    public MathBenchmarks()
    {
        _gradient.SetKeys(
            [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f), new GradientColorKey(Color.Blue, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
    }

    /// <summary>
    /// 0.63 lies between the green key at 0.5 and the blue key at 1, and between the two alpha
    /// keys.
    /// </summary>
    [Benchmark]
    public Color GradientEvaluate() => _gradient.Evaluate(0.63f);

    /// <summary>
    /// 0.55 is midway between the keys at 0.4 and 0.7, so no key's value can simply be returned.
    /// </summary>
    [Benchmark]
    public float CurveEvaluate() => _curve.Evaluate(0.55f);

    [Benchmark]
    public Matrix4 MatrixProduct() => _a * _b;

    /// <summary>
    /// The matrix carries a scale of 2 on each axis, so its rotation part is not a pure rotation.
    /// </summary>
    [Benchmark]
    public Quaternion MatrixRotation() => _a.Rotation;

    [Benchmark]
    public float EaseOutBounce() => Easing.Evaluate(Ease.OutBounce, 0.7f);
}
