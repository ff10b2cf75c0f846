using System.Collections;

namespace Veilshift;

/// <summary>Blurs the captured screen more and more while covering; it is gone a frame after the end signal's delay.</summary>
[AssetMenu("Veilshift/TransitionEffects/BlurTransition", "BlurTransition")]
public sealed class BlurTransition : TransitionEffect
{
    public float blurMin;

    public float blurMax = 0.01f;

    public override IEnumerator AnimateOnLoadingStarted(TransitionScreen transitionScreen)
    {
        var material = MaterialOf(transitionScreen);
        if (material is null)
        {
            yield break;
        }

        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += transitionScreen.DeltaTime;
            float t = elapsed / duration;
            material.SetFloat("_BlurSize", blurMin + ((blurMax - blurMin) * MathF.Min(t * t, 1f)));
            yield return null;
        }
    }

    public override IEnumerator AnimateOnLoadingEnded(TransitionScreen transitionScreen)
    {
        yield return null;
    }
}
