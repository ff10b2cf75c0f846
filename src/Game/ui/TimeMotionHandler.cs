using Platform.Core;
using QuendralCore.Utils;

/// <summary>Ends any slow motion or freeze still in force when its scene starts.</summary>
public class TimeMotionHandler : Behaviour
{
    private TimeManager? _timeManager;

    protected override void Start()
    {
        Setup();
        _timeManager!.ResetTimeScale();
    }

    private void Setup() => _timeManager = TimeManager.Instance;
}
