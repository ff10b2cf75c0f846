using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Sizes its canvas for the screen: one canvas unit is <see cref="ScaleFactor"/> screen pixels, chosen so the
/// reference resolution fills the screen, blending between matching width and matching height, or, with
/// <see cref="ShrinkToFit"/>, so the whole reference rectangle lies on the screen whatever its shape.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height, in between blends them (on a logarithmic scale).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// The smaller of the width and height ratios instead of the blend: on a screen wider or taller than the
    /// reference nothing laid out inside the reference rectangle falls off an edge.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (ShrinkToFit)
        {
            return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        }

        float logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, Mathx.Lerp(logWidth, logHeight, MatchWidthOrHeight));
    }
}
