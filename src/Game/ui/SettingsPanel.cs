/*
 * Drives a folding settings panel and its haptics and sound switches. The switch states live in
 * the two system assets, and this panel only flips them and then redraws from what they report, so
 * each toggle must change the asset before refreshing its mark. Waking runs the same refresh and
 * fold steps, which brings marks, volume and panel into line with the stored states. Missing
 * images and transforms are skipped, while toggling a missing system logs an error and changes
 * nothing.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;
using Platform.UI;
using Quendral.Sounds;
using Quendral.Vibrations;

namespace Quendral.UI;

/// <summary>
/// The settings button's panel: it folds open and shut, and holds the sound and haptics toggles with a mark shown
/// while each is off. Sound is applied to the listener's volume when the panel is created and on every toggle.
/// </summary>
public class SettingsPanel : Behaviour
{
    public HapticSystem? hapticSystem;
    public SoundSystem? soundSystem;
    public RectTransform? hapticsOffImage;
    public RectTransform? soundsOffImage;
    public RectTransform? expandPanel;
    public float expandPanelDuration = 0.4f;
    public RectTransform? settingsButton;
    public List<RectTransform> expandItems = [];
    public float itemScaleDuration = 0.4f;
    public float settingsButtonDuration = 0.3f;
    /// <summary>
    /// Its initial value decides whether the panel wakes open or shut.
    /// </summary>
    public bool isPanelOpen;

    public bool IsPanelOpen => isPanelOpen;

    public void ToggleHaptics()
    {
        if (hapticSystem is null)
        {
            Log.Error($"The settings panel '{Name}' has no haptics switch.");
            return;
        }

        hapticSystem.SetHapticsActive(!hapticSystem.HapticsActive);
        UpdateHapticsOffImage();
    }

    public void ToggleSounds()
    {
        if (soundSystem is null)
        {
            Log.Error($"The settings panel '{Name}' has no sound switch.");
            return;
        }

        // The switch flips first, because the mark and the volume below are both read back from
        // it.
        soundSystem.ToggleSoundsActive();
        UpdateSoundsOffImage();
        HandleAudioToggle();
    }

    public void ToggleSettingsPanel()
    {
        isPanelOpen = !isPanelOpen;
        AnimateTogglePanel(isPanelOpen);
    }

    protected override void Awake()
    {
        UpdateHapticsOffImage();
        UpdateSoundsOffImage();
        HandleAudioToggle();
        // Animates to the starting state without flipping it, so button, panel and items take the
        // pose that the first toggle will leave from.
        AnimateTogglePanel(isPanelOpen);
    }

    private void UpdateHapticsOffImage()
    {
        if (hapticSystem is not null)
        {
            hapticsOffImage?.GameObject.SetActive(!hapticSystem.HapticsActive);
        }
    }

    private void UpdateSoundsOffImage()
    {
        if (soundSystem is not null)
        {
            soundsOffImage?.GameObject.SetActive(!soundSystem.SoundsActive);
        }
    }

    private void HandleAudioToggle()
    {
        if (soundSystem is not null)
        {
            // Sets the listener's volume as a whole, to full or silent; without a sound system the
            // volume stays as it was.
            AudioListener.Volume = soundSystem.SoundsActive ? 1f : 0f;
        }
    }

    private void AnimateTogglePanel(bool active)
    {
        // Open is the button's unrotated pose, shut is half a turn about z.
        settingsButton?.Transform.DoLocalRotate(active ? Vector3.Zero : new Vector3(0f, 0f, 180f), settingsButtonDuration);
        // Shut flattens only the height, so the panel folds vertically at full width, while the
        // items below shrink on all axes.
        expandPanel?.Transform.DoScale(active ? Vector3.One : new Vector3(1f, 0f, 1f), expandPanelDuration);
        var itemScale = active ? Vector3.One : Vector3.Zero;
        for (int i = 0; i < expandItems.Count; i++)
        {
            expandItems[i].Transform.DoScale(itemScale, itemScaleDuration);
        }
    }
}
