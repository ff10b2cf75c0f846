using Platform.Core;

/// <summary>Sets the target frame rate and the background-loading priority when it is created.</summary>
public class GameSettingsHandler : Behaviour
{
    public int targetFrameRate = 60;
    public LoadingThreadPriority backgroundLoadingPriority = LoadingThreadPriority.Low;

    protected override void Awake()
    {
        Application.BackgroundLoadingPriority = backgroundLoadingPriority;
        Application.TargetFrameRate = targetFrameRate;
    }
}
