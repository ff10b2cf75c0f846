/*
 * Hands the overlay's material the two strip settings while the captured frame covers the screen,
 * then raises its progress to uncover; the overlay runs the two routines in that order.
 */
using System.Collections;

namespace Veilshift;

/// <summary>Holds the captured screen while covering, then blows it away in strips while uncovering.</summary>
[AssetMenu("Veilshift/TransitionEffects/WindTransition", "WindTransition")]
public sealed class WindTransition : TransitionEffect
{
    public float size = 0.3f;

    public float windVerticalSegments = 100f;

    public override IEnumerator AnimateOnLoadingStarted(TransitionScreen transitionScreen)
    {
        var material = MaterialOf(transitionScreen);
        if (material is null)
        {
            yield break;
        }

        material.SetFloat("_Size", size);
        material.SetFloat("_WindVerticalSegments", windVerticalSegments);
        yield return null;
    }

    public override IEnumerator AnimateOnLoadingEnded(TransitionScreen transitionScreen)
    {
        // Progress follows the square of elapsed time: at 0.75 of 1.5 seconds it is 0.25, not 0.5.
        yield return transitionScreen.StartRoutine(transitionScreen.TickProgressPropertyInMaterial(duration, false));
    }
}
