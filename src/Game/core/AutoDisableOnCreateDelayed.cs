using System.Collections;
using Platform.Core;
using Platform.Routines;

/// <summary>Switches its own object off a while (in game seconds) after it is created.</summary>
public sealed class AutoDisableOnCreateDelayed : Behaviour
{
    /// <summary>Game seconds; a time scale of 0 holds the switch-off back.</summary>
    public float delay = 1.5f;

    protected override void Awake() => StartRoutine(DisableLater());

    private IEnumerator DisableLater()
    {
        yield return new WaitForSeconds(delay);
        GameObject.SetActive(false);
    }
}
