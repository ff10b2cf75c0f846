namespace Desktop.Tests;

/// <summary>
/// The virtual sound device of the calling test's slot, for every game the test starts, so each run opens sound as
/// a player's would; its client environment also names the slot's display.
/// </summary>
internal static class SoundForWindowTests
{
    public static VirtualSoundDevice Device => WindowSlot.Current.Sound;
}
