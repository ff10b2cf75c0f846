using QuendralCore;

namespace Content;

/// <summary>
/// The race screen's UI in canvas units (reference 1080×1920): the top strip (settings button, level label,
/// the strip of five levels, the race bar with both racers' markers, the coin counter) and the drawing pad
/// over the bottom third. The game's UI code fills these in.
/// </summary>
public static class RaceHud
{
    public static readonly Color PadColor = new(0.97f, 0.97f, 0.95f, 0.94f);
    public static readonly Color PanelColor = new(0.12f, 0.16f, 0.25f, 0.55f);
    public static readonly Color CoinColor = new(1f, 0.8f, 0.15f);

    public static Canvas Build(LevelSystem levelSystem)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
        var canvas = go.AddComponent<Canvas>();
        var top = Anchored("TopStrip", go.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080f, 300f));

        var settings = Picture("SettingsButton", go.Transform, ContentTextures.Disc, new Color(1f, 1f, 1f, 0.92f));
        settings.RectTransform.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(110f, 110f));
        settings.GameObject.AddComponent<Button>();
        Label("Icon", settings.Transform, "=", 64f, PanelColor.WithAlpha(1f)).RectTransform.Stretch();

        var level = Label("LevelLabel", top.Transform, "Level 1", 60f, Color.White);
        level.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(500f, 80f));
        var levelBinding = level.GameObject.AddComponent<LevelLabelBinding>();
        levelBinding.levelSystem = levelSystem;
        levelBinding.label = level;

        var strip = Anchored("LevelStrip", top.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(600f, 80f));
        for (int i = 0; i < 5; i++)
        {
            var dot = Picture($"Level{i + 1}", strip.Transform, ContentTextures.Disc, i == 0 ? Color.White : PanelColor);
            dot.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 120f, 0f), new Vector2(70f, 70f));
            Label("Number", dot.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36f, i == 0 ? PanelColor : Color.White).RectTransform.Stretch();
        }

        var bar = Picture("RaceBar", top.Transform, ContentTextures.RoundedRect(350, 13, 6.5f), PanelColor);
        bar.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(700f, 26f));
        var progress = Picture("Progress", bar.Transform, null, new Color(1f, 1f, 1f, 0.6f));
        progress.RectTransform.Stretch();
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0f;
        Marker("OpponentMarker", bar.Transform, RaceScene.OpponentColor);
        Marker("PlayerMarker", bar.Transform, RaceScene.PlayerColor);

        var coins = Picture("CoinCounter", go.Transform, ContentTextures.RoundedRect(115, 45, 22.5f), PanelColor);
        coins.RectTransform.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -40f), new Vector2(230f, 90f));
        var coin = Picture("Coin", coins.Transform, ContentTextures.Disc, CoinColor);
        coin.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(64f, 64f));
        var count = Label("Count", coins.Transform, "0", 48f, Color.White);
        count.RectTransform.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(130f, 70f));
        count.Alignment = TextAnchor.MiddleRight;

        var pad = Picture("DrawingPad", go.Transform, ContentTextures.RoundedRect(200, 124, 18f), PadColor);
        // Anchored at the canvas's lower-left corner, where the pad's stroke mapping measures from, and centred by its offset.
        pad.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(MathF.Max(0f, (canvas.RectTransform.Size.X - 1000f) * 0.5f), 20f), new Vector2(1000f, 620f));
        return canvas;
    }

    private static void Marker(string name, Transform bar, Color color)
    {
        var marker = Picture(name, bar, ContentTextures.Disc, color);
        marker.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46f, 46f));
    }

    private static RectTransform Anchored(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.Set(anchor, pivot, position, size);
        return rt;
    }

    private static Image Picture(string name, Transform parent, Texture2D? texture, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        return image;
    }

    private static Text Label(string name, Transform parent, string value, float size, Color color)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}
