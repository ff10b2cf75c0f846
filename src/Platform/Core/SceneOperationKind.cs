/*
 * Selects whether a due operation builds a scene or tears one down.
 */
namespace Platform.Core;

public enum SceneOperationKind
{
    Load,
    Unload,
}
