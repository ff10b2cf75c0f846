using Platform.Rendering;
using QuendralCore;
using QuendralCore.Core;
using QuendralCore.Utils;

/// <summary>
/// Decides the state of a level: raises play when it starts and accepts only the first win or game over of
/// its life. It belongs in the main scene with persistence switched off, so every level brings a fresh one.
/// </summary>
public class GameStateManager : Singleton<GameStateManager>
{
    public GameStateEvents? gameStateEvents;

    public LevelSystem? levelSystem;

    // Run-time state: a copy of the manager starts with an open result.
    [NonSerialized]
    private bool _started;
    [NonSerialized]
    private bool _finished;
    [NonSerialized]
    private bool _won;
    [NonSerialized]
    private bool _framesPaused;

    // The stored level number when the win came: Next stores the following level at once while this
    // scene still lives, and a quit in that moment must not count the same win a second time.
    [NonSerialized]
    private int _wonAtLevelNumber;

    /// <summary>Raise play when the manager starts.</summary>
    public bool autoPlayGame = true;

    /// <summary>Play has been raised at least once by this manager.</summary>
    public bool Started => _started;

    public bool Finished => _finished;

    public bool Won => _won;

    public void Play()
    {
        _started = true;

        // While the level is played nothing asks for a picture of the screen (only a level change does, and
        // it starts from the result); the window stops copying every frame for one until then.
        if (!_finished && !_framesPaused)
        {
            _framesPaused = true;
            ScreenCapture.PauseKeepingFrames();
        }

        gameStateEvents?.TriggerPlayEvent();
    }

    public void Win()
    {
        if (_finished)
        {
            return;
        }

        // Flags first, so a listener that reports a result again from within the event is ignored.
        _finished = true;
        _won = true;
        KeepFramesAgain();
        _wonAtLevelNumber = levelSystem?.CurrentLevelNumber ?? 0;
        gameStateEvents?.TriggerWinEvent();
    }

    public void GameOver()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        KeepFramesAgain();
        gameStateEvents?.TriggerGameOverEvent();
    }

    protected override void Start()
    {
        if (autoPlayGame)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        KeepFramesAgain();
        base.OnDisable();
    }

    protected override void OnApplicationQuit()
    {
        // The win itself saves nothing; leaving the game after one should not make the player replay it.
        if (_finished && _won && levelSystem is not null && levelSystem.CurrentLevelNumber == _wonAtLevelNumber)
        {
            levelSystem?.SaveNextLevel();
        }
    }

    private void KeepFramesAgain()
    {
        if (_framesPaused)
        {
            _framesPaused = false;
            ScreenCapture.ResumeKeepingFrames();
        }
    }
}
