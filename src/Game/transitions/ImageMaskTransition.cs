using System.Collections;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;

namespace Veilshift;

/// <summary>Covers the screen with a colour in the order a mask texture gives, and uncovers it in reverse.</summary>
[AssetMenu("Veilshift/TransitionEffects/ImageMaskTransition", "ImageMaskTransition")]
public sealed class ImageMaskTransition : TransitionEffect
{
    /// <summary>Where its value is at most the progress, the screen is covered.</summary>
    public Texture2D? maskTexture;

    public Color backgroundColor = new(0f, 0f, 0f, 1f);

    public override IEnumerator AnimateOnLoadingStarted(TransitionScreen transitionScreen)
    {
        var material = MaterialOf(transitionScreen);
        if (material is null)
        {
            yield break;
        }

        if (maskTexture is null)
        {
            Log.Error($"The image mask transition {Name} has no mask texture; the screen is covered only at the end.");
        }

        material.Color = backgroundColor;
        material.SetTexture("_MaskTex", maskTexture);
        yield return transitionScreen.StartRoutine(transitionScreen.TickProgressPropertyInMaterial(duration, false));
    }

    public override IEnumerator AnimateOnLoadingEnded(TransitionScreen transitionScreen)
    {
        transitionScreen.MakeTextureTransparent();
        yield return transitionScreen.StartRoutine(transitionScreen.TickProgressPropertyInMaterial(duration, true));
    }
}
