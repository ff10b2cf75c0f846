using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Publisher;
using QuendralCore;
using QuendralCore.Core;

/// <summary>
/// Reports every level start (each play, repeats included) and every level finish to the publisher's
/// analytics, with the level number read when the event arrives: nothing is saved at a win, so a finish
/// reports the level just played.
/// </summary>
public class PelwinEventsIntegration : Behaviour
{
    public LevelSystem? levelSystem;

    public GameStateEvents? gameStateEvents;

    private Action? _onPlay;
    private Action? _onWin;
    private Action? _onGameOver;

    /// <summary>Plain decimal digits: level 12 is "12".</summary>
    private string CurrentLevelNumber => (levelSystem?.CurrentLevelNumber ?? 0).ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        if (gameStateEvents is null || levelSystem is null)
        {
            Log.Error($"The level analytics on '{GameObject.Name}' lack the game-state events or the level system, so they report nothing.");
            return;
        }

        gameStateEvents.OnPlay.AddListener(_onPlay ??= OnPlay);
        gameStateEvents.OnWin.AddListener(_onWin ??= OnWin);
        gameStateEvents.OnGameOver.AddListener(_onGameOver ??= OnGameOver);
    }

    protected override void OnDisable()
    {
        if (gameStateEvents is null)
        {
            return;
        }

        if (_onPlay is not null)
        {
            gameStateEvents.OnPlay.RemoveListener(_onPlay);
        }

        if (_onWin is not null)
        {
            gameStateEvents.OnWin.RemoveListener(_onWin);
        }

        if (_onGameOver is not null)
        {
            gameStateEvents.OnGameOver.RemoveListener(_onGameOver);
        }
    }

    private void OnPlay() => PublisherSdk.Current.LevelStarted(CurrentLevelNumber, null, null);

    private void OnWin() => PublisherSdk.Current.LevelFinished(true, 0.0, CurrentLevelNumber, null, null);

    private void OnGameOver() => PublisherSdk.Current.LevelFinished(false, 0.0, CurrentLevelNumber, null, null);
}
