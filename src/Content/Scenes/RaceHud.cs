using Platform.Core;
using Platform.Mathematics;
using Platform.Publisher;
using Platform.Rendering;
using Platform.UI;

namespace Content.Scenes;

/// <summary>
/// The race screen's canvas in canvas units (reference 1080×1920) with the drawing pad low on the screen, above the publisher's banner; the
/// race display, the settings and the result panels are built onto it by their own builders.
/// </summary>
public static class RaceHud
{
    /// <summary>
    /// The pad's size in canvas units: a circle drawn comfortably inside its height, about 250 units across, is a
    /// stroke of about 785 units, between the pad's shortest stroke (600) and its budget (850).
    /// </summary>
    public static readonly Vector2 PadSize = new(1000f, 372f);

    /// <summary>The pad's lower edge stands this far above the publisher's banner, so no stroke is drawn under it.</summary>
    public const float PadClearance = 30f;

    // Opaque, so the race is not drawn under the pad's body at all (only its rounded corners let the race show).
    public static readonly Color PadColor = new(0.97f, 0.97f, 0.95f);
    public static readonly Color PanelColor = new(0.12f, 0.16f, 0.25f, 0.55f);
    public static readonly Color CoinColor = new(1f, 0.8f, 0.15f);

    public static Canvas Build()
    {
        var go = new GameObject("Canvas");
        HudWidgets.ScaleToScreen(go);
        var canvas = go.AddComponent<Canvas>();
        var pad = Picture("DrawingPad", go.Transform, ContentTextures.RoundedRect(200, 74, 14f), PadColor);
        // Anchored at the canvas's lower-left corner, where the pad's stroke mapping measures from, and centred by its offset.
        var offset = new Vector2(PadOffsetX(canvas.RectTransform.Size.X), LocalPublisherSdk.BannerHeight + PadClearance);
        pad.RectTransform.Set(Vector2.Zero, Vector2.Zero, offset, PadSize);
        var centring = pad.GameObject.AddComponent<PadCentring>();
        centring.pad = pad.RectTransform;
        centring.canvas = canvas.RectTransform;
        return canvas;
    }

    /// <summary>The pad's offset from the canvas's left edge that centres it on a canvas <paramref name="canvasWidth"/> units wide.</summary>
    public static float PadOffsetX(float canvasWidth) => MathF.Max(0f, (canvasWidth - PadSize.X) * 0.5f);

    private static Image Picture(string name, Transform parent, Texture2D? texture, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        return image;
    }
}
