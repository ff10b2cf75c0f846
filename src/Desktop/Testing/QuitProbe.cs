using Platform.Core;
using Platform.Logging;
using Platform.Preferences;

namespace Desktop;

/// <summary>
/// Test runs only: writes the frame count to the settings every frame and a mark at application quit, so
/// a window test can see that a run ended through the engine's quit (notifications, then the last write)
/// however it was closed.
/// </summary>
public sealed class QuitProbe : Behaviour
{
    public const string FrameKey = "TestProbeFrame";
    public const string QuitKey = "TestProbeQuit";
    public const string RunningLine = "quit probe running";
    public const string QuitLine = "quit probe notified";

    private int frame;

    protected override void Update()
    {
        frame++;
        Settings.SetInt(FrameKey, frame);
        if (frame == 1)
        {
            Log.Info(RunningLine);
        }
    }

    protected override void OnApplicationQuit()
    {
        Settings.SetInt(QuitKey, frame);
        Log.Info(QuitLine);
    }
}
