namespace Platform.Vibrations;

/// <summary>The device's haptic patterns, in the order the device facility numbers them; <see cref="None"/> is never played.</summary>
public enum HapticPattern
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    None = 7,
}
