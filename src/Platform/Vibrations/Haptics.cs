using Platform.Core;

namespace Platform.Vibrations;

/// <summary>The device's haptics facility: its patterns and its plain vibration, played on the running engine's <see cref="HapticsModule"/>.</summary>
public static class Haptics
{
    /// <summary>Plays <paramref name="pattern"/>; <see cref="HapticPattern.None"/> or a number outside the patterns is a misuse.</summary>
    public static void Play(HapticPattern pattern)
    {
        if (pattern is < HapticPattern.Selection or >= HapticPattern.None)
        {
            throw new ArgumentOutOfRangeException(nameof(pattern), pattern, "Only the seven haptic patterns can be played.");
        }

        HapticsModule.For(Engine.RequireCurrent()).Pulse(HapticSource.Pattern, pattern);
    }

    /// <summary>The facility's plain vibration.</summary>
    public static void Vibrate() => HapticsModule.For(Engine.RequireCurrent()).Pulse(HapticSource.Vibration, HapticPattern.None);
}
