namespace Platform.Vibrations;

/// <summary>What asked for a haptic pulse: a pattern, the haptics facility's plain vibration, or the engine's own handheld vibration.</summary>
public enum HapticSource
{
    Pattern,
    Vibration,
    Handheld,
}
