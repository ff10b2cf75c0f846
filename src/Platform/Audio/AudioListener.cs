using Platform.Core;
using Platform.Mathematics;

namespace Platform.Audio;

/// <summary>The ear of the game; <see cref="Volume"/> scales every sound (0 mutes, 1 is full).</summary>
public sealed class AudioListener : Behaviour
{
    private static float volume = 1f;

    public static float Volume
    {
        get => volume;
        set => volume = Mathx.Clamp01(value);
    }
}
