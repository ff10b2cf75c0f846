using Platform.Raylib.Tests;

namespace Desktop.Tests;

/// <summary>One virtual sound device for every game these tests start, so each run opens sound as a player's would.</summary>
internal static class SoundForWindowTests
{
    private static readonly Lazy<VirtualSoundDevice> Shared = new(() =>
    {
        var device = VirtualSoundDevice.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => device.Dispose();
        return device;
    });

    public static VirtualSoundDevice Device => Shared.Value;
}
