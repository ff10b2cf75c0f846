using Platform.Assets;
using Platform.Core;

namespace Quendral.ParkourGeneration;

/// <summary>
/// One entry of a piece list: the loadable template, named by its asset key, whose root carries a
/// <see cref="Platform"/>. Entries are told apart by identity, so two entries naming one template are two entries.
/// </summary>
public sealed class PlatformAssetRef
{
    public PlatformAssetRef()
    {
    }

    public PlatformAssetRef(string assetKey) => this.assetKey = assetKey ?? string.Empty;

    /// <summary>The template's key in the addressable-asset loader.</summary>
    public string assetKey = string.Empty;

    public string AssetKey => assetKey;

    /// <summary>Instantiates the template at a world position under <paramref name="parent"/>; the handle's result is the piece.</summary>
    public AssetHandle<Platform> InstantiateAsync(Vector3 position, Quaternion rotation, Transform? parent) =>
        Addressables.InstantiateAsync<Platform>(assetKey, position, rotation, parent);

    public override string ToString() => assetKey;
}
