using Platform.Core;
using Platform.Preferences;

namespace Quendral.Sounds;

/// <summary>The persistent sound switch; it reads as on only when the stored value is exactly 1. The settings panel applies it to the volume.</summary>
[AssetMenu("GameData/Channel/SoundSystem", "SoundSystem")]
public class SoundSystem : DataAsset
{
    public const string SOUNDS_ACTIVE_KEY_PREF = "Sounds_Active";

    public bool SoundsActive
    {
        get => Settings.GetInt(SOUNDS_ACTIVE_KEY_PREF, 1) == 1;
        set => Settings.SetInt(SOUNDS_ACTIVE_KEY_PREF, value ? 1 : 0);
    }

    public void SetSoundsActive(bool active) => SoundsActive = active;

    public void ToggleSoundsActive() => SoundsActive = !SoundsActive;
}
