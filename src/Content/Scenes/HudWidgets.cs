using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;

namespace Content.Scenes;

/// <summary>The small pieces the race screen's builders make their widgets of: rectangles, pictures, labels and buttons.</summary>
internal static class HudWidgets
{
    /// <summary>The screen every canvas of the game is laid out for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>
    /// Scales a canvas laid out for <see cref="ReferenceResolution"/> so all of it stays in a window of any shape
    /// the player resizes it to: a landscape window would otherwise cut off the top strip and the panels' buttons.
    /// </summary>
    public static void ScaleToScreen(GameObject canvasObject)
    {
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.ShrinkToFit = true;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.Set(anchor, pivot, position, size);
        return rt;
    }

    public static Image Picture(string name, Transform? parent, Texture2D? texture, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, float size, Color color)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A picture that takes clicks, pressing down while held.</summary>
    public static Button Clickable(Image image, Action onClick)
    {
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddPersistentListener(onClick);
        return button;
    }
}
