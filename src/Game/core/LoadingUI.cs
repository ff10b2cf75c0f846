using System.Collections;
using Platform.Core;
using Platform.Events;
using Platform.Routines;
using QuendralCore.Utils;

namespace QuendralCore.Managers;

/// <summary>
/// Shows the loading panel from the start of a level change until <see cref="loadingDelay"/> real seconds
/// after its end, optionally holding game time still during that wait.
/// </summary>
public sealed class LoadingUI : Singleton<LoadingUI>
{
    public GameObject? loadingPanel;

    /// <summary>Real seconds the panel stays after loading has ended.</summary>
    public float loadingDelay = 1f;

    /// <summary>Holds the global time scale at 0 while the panel waits to hide.</summary>
    public bool freezeTimeOnDelay;

    public GameEvent OnEnabled = new();

    public GameEvent OnDisabled = new();

    public void OnLoadingStarted()
    {
        StopAllRoutines();
        SetPanelActive(true);
        OnEnabled.Invoke();
    }

    public void OnLoadingEnded()
    {
        StopAllRoutines();
        StartRoutine(HideAfterDelay());
    }

    private IEnumerator HideAfterDelay()
    {
        bool frozen = freezeTimeOnDelay;
        if (frozen)
        {
            Time.TimeScale = 0f;
        }

        yield return new WaitForSecondsRealtime(loadingDelay);
        if (frozen)
        {
            // Back to normal speed, not to the scale before the freeze: a level starts at normal speed.
            Time.TimeScale = 1f;
        }

        SetPanelActive(false);
        OnDisabled.Invoke();
    }

    private void SetPanelActive(bool active)
    {
        if (Exists(loadingPanel))
        {
            loadingPanel!.SetActive(active);
        }
    }
}
