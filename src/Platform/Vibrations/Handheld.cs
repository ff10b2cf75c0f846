using Platform.Core;

namespace Platform.Vibrations;

/// <summary>The engine's own handheld functions: a plain vibration of the device, apart from the haptics facility.</summary>
public static class Handheld
{
    public static void Vibrate() => HapticsModule.For(Engine.RequireCurrent()).Pulse(HapticSource.Handheld, HapticPattern.None);
}
