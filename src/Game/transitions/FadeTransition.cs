using System.Collections;

namespace Veilshift;

/// <summary>Fades the captured screen into a colour, holds it, then fades the colour away over the new scene.</summary>
[AssetMenu("Veilshift/TransitionEffects/FadeTransition", "FadeTransition")]
public sealed class FadeTransition : TransitionEffect
{
    public Color fadeToColor = new(0f, 0f, 0f, 1f);

    /// <summary>Scaled seconds the colour stays once the screen is covered.</summary>
    public float fadedDelay;

    public override IEnumerator AnimateOnLoadingStarted(TransitionScreen transitionScreen)
    {
        var material = MaterialOf(transitionScreen);
        if (material is null)
        {
            yield break;
        }

        material.Color = fadeToColor;
        yield return transitionScreen.StartRoutine(transitionScreen.TickProgressPropertyInMaterial(duration, false));
        transitionScreen.MakeTextureTransparent();
        if (fadedDelay > 0f)
        {
            yield return new WaitForSeconds(fadedDelay);
        }
    }

    public override IEnumerator AnimateOnLoadingEnded(TransitionScreen transitionScreen)
    {
        yield return transitionScreen.StartRoutine(transitionScreen.TickProgressPropertyInMaterial(duration, true));
    }
}
