namespace Platform;

public enum SceneOperationKind
{
    Load,
    Unload,
}
