using Platform.Core;
using Platform.Mathematics;
using Platform.UI;
using Quendral.UI;

namespace Content.Scenes;

/// <summary>
/// The settings button at the top left and the panel it folds open below it: the sound and haptics switches, each
/// crossed out while off, and the privacy button of the publisher's service. Authored closed: the panel flat, its
/// items at nothing and the button turned half round.
/// </summary>
public static class SettingsMenu
{
    public static readonly Color ItemColor = new(1f, 1f, 1f, 0.94f);
    public static readonly Color OffMarkColor = new(0.85f, 0.15f, 0.12f, 0.95f);
    public static readonly Color ItemTextColor = new(0.12f, 0.16f, 0.25f, 1f);

    public static SettingsPanel Build(Canvas canvas, RaceChannels channels)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(channels);
        var root = HudWidgets.Rect("Settings", canvas.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, 700f));
        var privacy = root.GameObject.AddComponent<PelwinSettingsMenu>();
        var panel = root.GameObject.AddComponent<SettingsPanel>();
        panel.soundSystem = channels.SoundSystem;
        panel.hapticSystem = channels.HapticSystem;

        var expand = HudWidgets.Picture("ExpandPanel", root.Transform, ContentTextures.RoundedRect(60, 100, 18f), RaceHud.PanelColor.WithAlpha(0.95f));
        expand.RectTransform.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -155f), new Vector2(240f, 430f));
        expand.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        panel.expandPanel = expand.RectTransform;

        var sound = Item(expand.Transform, "SoundToggle", "Sound", 0, panel.ToggleSounds);
        panel.soundsOffImage = OffMark(sound.Transform);
        var haptics = Item(expand.Transform, "HapticsToggle", "Haptics", 1, panel.ToggleHaptics);
        panel.hapticsOffImage = OffMark(haptics.Transform);
        var gdpr = Item(expand.Transform, "PrivacyButton", "Privacy", 2, privacy.ShowGdpr);
        panel.expandItems = [sound.RectTransform, haptics.RectTransform, gdpr.RectTransform];

        // Drawn after the panel, so the panel folds out from under it.
        var button = HudWidgets.Picture("SettingsButton", root.Transform, ContentTextures.Disc, new Color(1f, 1f, 1f, 0.92f));
        // Pivot in the middle, so the button turns in place.
        button.RectTransform.Set(new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(85f, -85f), new Vector2(110f, 110f));
        button.Transform.LocalRotation = Rotations.Euler(0f, 0f, 180f);
        HudWidgets.Clickable(button, panel.ToggleSettingsPanel);
        var icon = HudWidgets.Label("Icon", button.Transform, "=", 64f, ItemTextColor);
        icon.RectTransform.Stretch();
        panel.settingsButton = button.RectTransform;
        return panel;
    }

    private static Image Item(Transform panel, string name, string label, int index, Action onClick)
    {
        var item = HudWidgets.Picture(name, panel, ContentTextures.RoundedRect(100, 50, 25f), ItemColor);
        item.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -100f - (index * 120f)), new Vector2(200f, 100f));
        item.Transform.LocalScale = Vector3.Zero;
        HudWidgets.Clickable(item, onClick);
        var text = HudWidgets.Label("Label", item.Transform, label, 40f, ItemTextColor);
        text.RectTransform.Stretch();
        return item;
    }

    // A red bar struck across the item while its switch is off.
    private static RectTransform OffMark(Transform item)
    {
        var mark = HudWidgets.Picture("Off", item, null, OffMarkColor);
        mark.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 10f));
        mark.Transform.LocalRotation = Rotations.Euler(0f, 0f, -20f);
        mark.RaycastTarget = false;
        mark.GameObject.SetActive(false);
        return mark.RectTransform;
    }
}
