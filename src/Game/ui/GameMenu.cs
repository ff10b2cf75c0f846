/*
 * Turns the first win or game-over event into one delayed panel opening, listening only while
 * enabled. Both handlers go through Finish, which latches a flag and starts a routine; after the
 * delay that routine calls OpenPanel, which hides the panel shown before, shows the new one and
 * scales it up. The two level methods only pass the request on to the level system.
 */
using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Routines;
using Platform.Tweening;
using QuendralCore;
using QuendralCore.Core;

namespace Quendral.UI;

/// <summary>
/// Opens the win or the fail panel a moment after the level ends (only for the first result of the level) and
/// offers the two ways out of it: the next level and a retry.
/// </summary>
public class GameMenu : Behaviour
{
    public LevelSystem? levelSystem;
    public GameStateEvents? gameStateEvents;
    public GameObject? winPanel;
    public GameObject? gameOverPanel;
    public float winPanelOpenDelay = 2.5f;
    public float winPanelOpenDuration = 0.7f;
    public float failPanelOpenDelay = 0.5f;
    public float failPanelOpenDuration = 0.7f;
    public bool useUnscaledDeltaTime;

    private GameObject? _activePanel;
    private bool _gameFinished;

    public void LoadNextLevel()
    {
        if (levelSystem is null)
        {
            Log.Error($"The result panels '{Name}' have no level system to load the next level.");
            return;
        }

        levelSystem.LoadNextLevel(false);
    }

    public void RestartLevel()
    {
        if (levelSystem is null)
        {
            Log.Error($"The result panels '{Name}' have no level system to restart the level.");
            return;
        }

        levelSystem.RestartLevel();
    }

    public void OpenPanelDelayed(GameObject? panel, float delay, float duration) => StartRoutine(OpenPanelRoutine(panel, delay, duration));

    public void OpenPanel(GameObject? panel, float duration)
    {
        if (Exists(_activePanel))
        {
            _activePanel!.SetActive(false);
        }

        // Stored before the null check, so a missing panel still hides and forgets the previous
        // one.
        _activePanel = panel;
        if (panel is null)
        {
            Log.Error($"The result panels '{Name}' have no panel to open.");
            return;
        }

        panel.SetActive(true);
        AnimatePanel(panel.Transform, duration);
    }

    public void AnimatePanel(Transform? panel, float duration)
    {
        if (panel is null)
        {
            Log.Error($"The result panels '{Name}' have no panel to animate.");
            return;
        }

        // Width starts at full size while height is zero, so the panel unfolds vertically from a
        // flat line.
        panel.LocalScale = new Vector3(1f, 0f, 0f);
        panel.DoScale(Vector3.One, duration).SetEase(Ease.OutElastic).SetUpdate(useUnscaledDeltaTime);
    }

    protected override void OnEnable()
    {
        if (gameStateEvents is null)
        {
            Log.Error($"The result panels '{Name}' have no game-state events to listen to.");
            return;
        }

        gameStateEvents.OnWin.AddListener(OnGameWin);
        gameStateEvents.OnGameOver.AddListener(OnGameOver);
    }

    protected override void OnDisable()
    {
        // Undoes OnEnable's subscriptions, so switching the object off and on does not leave each
        // handler registered twice.
        gameStateEvents?.OnWin.RemoveListener(OnGameWin);
        gameStateEvents?.OnGameOver.RemoveListener(OnGameOver);
    }

    private void OnGameWin() => Finish(winPanel, winPanelOpenDelay, winPanelOpenDuration);

    private void OnGameOver() => Finish(gameOverPanel, failPanelOpenDelay, failPanelOpenDuration);

    private void Finish(GameObject? panel, float delay, float duration)
    {
        if (_gameFinished)
        {
            return;
        }

        // Latched before the wait begins: a loss one second after a win, inside the 2.5 second
        // delay, is dropped. Nothing in this class clears it.
        _gameFinished = true;
        OpenPanelDelayed(panel, delay, duration);
    }

    private IEnumerator OpenPanelRoutine(GameObject? panel, float delay, float duration)
    {
        // The wait runs in real time, so a zero time scale does not hold it up;
        // useUnscaledDeltaTime affects only the scaling tween.
        yield return new WaitForSecondsRealtime(delay);
        OpenPanel(panel, duration);
    }
}
