using Platform.Core;
using Platform.Events;
using Platform.SharedVariables;

namespace Content.Scenes;

/// <summary>
/// Hands a shared 3-vector event on to this scene's listeners while it is enabled, so that a scene that goes with its
/// level leaves no listener behind on an asset that lives for the whole run.
/// </summary>
public sealed class Vector3EventRelay : Behaviour
{
    public Vector3EventAsset? source;

    public GameEvent<Vector3> response = new();

    private Action<Vector3>? forward;

    protected override void OnEnable() => source?.Register(forward ??= response.Invoke);

    protected override void OnDisable()
    {
        if (forward is not null)
        {
            source?.Unregister(forward);
        }
    }
}
