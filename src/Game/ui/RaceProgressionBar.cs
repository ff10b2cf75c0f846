/*
 * Moves two markers along a bar, each toward its own shared ratio of the bar's width. Without the
 * bar there is no width to measure by, so neither moves; a missing marker is skipped alone.
 */
using Platform.Core;
using Platform.Mathematics;
using Platform.SharedVariables;
using Platform.UI;

/// <summary>Eases both racers' markers along the race bar to their progress every frame.</summary>
public class RaceProgressionBar : Behaviour
{
    public RectTransform? progressionImage;
    public RectTransform? playerPosImage;
    public RectTransform? enemyPosImage;
    public float moveSpeed = 5f;
    public FloatReference playerProgressionRatio = new();
    public FloatReference enemyProgressionRatio = new();

    protected override void Update() => UpdatePositions();

    private void UpdatePositions()
    {
        if (progressionImage is null)
        {
            return;
        }

        float w = progressionImage.Size.X;
        UpdatePosition(playerPosImage, w * playerProgressionRatio.Value);
        UpdatePosition(enemyPosImage, w * enemyProgressionRatio.Value);
    }

    private void UpdatePosition(RectTransform? image, float updatedXPos)
    {
        if (image is null)
        {
            return;
        }

        var p = image.AnchoredPosition;
        // With speed 5 at 60 frames a second the step is 1/12 of the gap: from 0 toward 300 the
        // marker goes to 25. A frame of 0.2 s or more lands exactly on the target. The height is
        // left alone.
        image.AnchoredPosition = new Vector2(p.X + ((updatedXPos - p.X) * Mathx.Clamp01(moveSpeed * Time.DeltaTime)), p.Y);
    }
}
