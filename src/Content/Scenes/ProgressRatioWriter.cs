namespace Content;

/// <summary>
/// Writes a racer's share of the course behind it, its z over the finish line's z clamped to 0..1 (0 while the
/// line stands at z 0), every frame; the crowns read it.
/// </summary>
public sealed class ProgressRatioWriter : Behaviour
{
    public FloatVariable? ratio;
    public Transform? finishLine;

    protected override void Update()
    {
        if (ratio is null || finishLine is null)
        {
            return;
        }

        float finish = finishLine.Position.Z;
        ratio.SetValue(finish == 0f ? 0f : Mathx.Clamp01(Transform.Position.Z / finish));
    }
}
