/*
 * Sets the ripple's two shader values in the covering routine and leaves all animation to the
 * uncovering one, so the first must run before the second.
 */
using System.Collections;
using Platform.Rendering;

namespace Veilshift;

/// <summary>Holds the captured screen while covering, then ripples it away while uncovering.</summary>
[AssetMenu("Veilshift/TransitionEffects/RippleTransition", "RippleTransition")]
public sealed class RippleTransition : TransitionEffect
{
    /// <summary>
    /// Looked up once per type, so setting the value needs no lookup by name.
    /// </summary>
    public static readonly int Speed = Shader.PropertyToId("_Speed");

    public static readonly int Amplitude = Shader.PropertyToId("_Amplitude");

    public float speed = 50f;

    public float amplitude = 100f;

    public override IEnumerator AnimateOnLoadingStarted(TransitionScreen transitionScreen)
    {
        var material = MaterialOf(transitionScreen);
        if (material is null)
        {
            yield break;
        }

        material.SetFloat(Speed, speed);
        material.SetFloat(Amplitude, amplitude);
        yield return null;
    }

    public override IEnumerator AnimateOnLoadingEnded(TransitionScreen transitionScreen)
    {
        // Passes false, as the fade and mask effects do when covering: here progress runs in that
        // direction while uncovering, taking the inherited duration.
        yield return transitionScreen.StartRoutine(transitionScreen.TickProgressPropertyInMaterial(duration, false));
    }
}
