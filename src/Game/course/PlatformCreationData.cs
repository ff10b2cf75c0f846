using Platform.Assets;

namespace Quendral.ParkourGeneration;

/// <summary>One placed centre piece: the list entry finally accepted and its instantiation handle.</summary>
public readonly record struct PlatformCreationData(PlatformAssetRef platformAssetRef, AssetHandle<Platform> opHandle);
