/*
 * Starts the level-end dance, then frees the character from its parent and hides the stick and
 * rail; without an animator it logs an error and changes nothing.
 */
using Platform.Animation;
using Platform.Core;
using Platform.Logging;

/// <summary>Switches the player's character to its level-end dance, standing free of the vehicle.</summary>
public class PlayerAnimator : Behaviour
{
    public Animator? animator;
    public GameObject? stick;
    public GameObject? rail;
    public string danceParam = "Dance";

    public void SwitchToLevelEndAnim()
    {
        if (animator is null)
        {
            Log.Error($"The character '{Name}' has no animator to dance with.");
            return;
        }

        animator.Enabled = true;
        animator.SetTrigger(danceParam);
        // With no parent, the character is no longer carried along by the vehicle.
        Transform.SetParent(null, true);
        stick?.SetActive(false);
        rail?.SetActive(false);
    }
}
