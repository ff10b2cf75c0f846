using Platform.Core;

namespace Quendral.ParkourGeneration;

/// <summary>A named kind of course piece.</summary>
[AssetMenu("GameData/Config/PlatformType", "PlatformType")]
public class PlatformType : DataAsset
{
}
