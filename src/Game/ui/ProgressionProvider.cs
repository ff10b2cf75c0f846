using Platform.Core;
using Platform.Mathematics;
using Platform.SharedVariables;

namespace Quendral.Splines;

/// <summary>Publishes its racer's share of the way from the start line (z = 0) to the finish point every frame.</summary>
public class ProgressionProvider : Behaviour
{
    public FloatReference progressionRatio = new();
    public Vector3Reference finishPoint = new();

    /// <summary>z ÷ the finish's z, held to 0..1; 0 while the finish point stands at z = 0.</summary>
    public static float Ratio(float z, float finishZ) => finishZ == 0f ? 0f : Mathx.Clamp01(z / finishZ);

    protected override void Update() => progressionRatio.Value = Ratio(Transform.Position.Z, finishPoint.Value.Z);
}
