using Platform.Core;
using Platform.Events;
using Platform.SharedVariables;

namespace Quendral.Sovanth;

/// <summary>Raises <see cref="StartGameEvent"/> on the first drawing-ended event after it was enabled, then switches itself off.</summary>
public class GameStarter : Behaviour
{
    public GameEvent StartGameEvent = new();

    public GameEventAsset? drawEndedEvent;

    protected override void OnEnable() => drawEndedEvent?.Register(OnDrawCompleted);

    protected override void OnDisable() => drawEndedEvent?.Unregister(OnDrawCompleted);

    private void OnDrawCompleted()
    {
        Enabled = false;
        StartGameEvent.Invoke();
    }
}
