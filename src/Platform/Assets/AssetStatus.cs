/*
 * Names a handle's states; anything but None counts as done.
 */
namespace Platform.Assets;

public enum AssetStatus
{
    /// <summary>Still loading.</summary>
    None,

    Succeeded,

    Failed,
}
