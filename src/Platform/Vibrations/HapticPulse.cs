namespace Platform.Vibrations;

/// <summary>One haptic pulse as the device was asked for it: its source, its pattern (<see cref="HapticPattern.None"/> for a plain vibration), the frame and the game time.</summary>
public readonly record struct HapticPulse(HapticSource Source, HapticPattern Pattern, int Frame, float Time);
