using Platform.Assets;
using Platform.Core;

namespace Quendral.ParkourGeneration;

/// <summary>Gives up what an instantiation made: the instance if it still exists, then the handle.</summary>
public static class AssetRefExtensions
{
    public static void ReleaseInstance<T>(this AssetHandle<T> op)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(op);
        if (op.Result is { IsDestroyed: false } component)
        {
            Addressables.ReleaseInstance(component.GameObject);
        }

        Addressables.Release(op);
    }
}
