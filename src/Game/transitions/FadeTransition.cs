using System.Collections;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Routines;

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

    // The fade's shader mixes the picture into the material colour: with an opaque colour the quad is opaque at
    // any progress while the picture is the captured frame (which has no alpha), and at a progress of 1 whatever
    // the picture; on the way back the picture is transparent and the new scene shows through.
    public override bool HidesScreen(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return customShader is null && customMesh is null && material.Color.A >= 1f
            && (material.MainTexture is { Format: TextureFormat.RGB24 } || material.GetFloat(TransitionScreen.Progress) >= 1f);
    }

    public override IEnumerator AnimateOnLoadingEnded(TransitionScreen transitionScreen)
    {
        yield return transitionScreen.StartRoutine(transitionScreen.TickProgressPropertyInMaterial(duration, true));
    }
}
