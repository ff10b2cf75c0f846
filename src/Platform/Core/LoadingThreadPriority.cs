namespace Platform.Core;

/// <summary>How much of each frame background loading may take: the lower, the smoother the frames while it runs.</summary>
public enum LoadingThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
