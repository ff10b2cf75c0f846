using Platform.Core;
using Platform.Mathematics;
using Platform.UI;

namespace Platform.Publisher;

/// <summary>
/// The local publisher service's panels: one canvas kept across scene loads, above the game's canvases, with
/// the banner, the cross-promotion tile and the three full-screen panels as switched-off children. The
/// full-screen panels are raycast targets over the whole screen, so a press beside their button lands on
/// the panel and reaches nothing beneath; the banner is no target at all, so the pointer passes through it.
/// </summary>
internal sealed class PublisherPanels
{
    public const string RootName = "Publisher Panels";

    // Canvas units of the game's own reference resolution, so the panels scale with the window as the game does.
    private static readonly Vector2 Reference = new(1080f, 1920f);
    private static readonly Color Ink = new(0.93f, 0.94f, 0.96f);
    private static readonly Color ButtonColor = new(0.86f, 0.88f, 0.92f);
    private static readonly Color ButtonInk = new(0.12f, 0.13f, 0.17f);

    /// <summary>The cross-promotion tile's offset from the canvas's top right corner, and its size, in canvas units.</summary>
    public static readonly Vector2 TilePosition = new(-25f, -145f);

    public static readonly Vector2 TileSize = new(150f, 150f);

    private PublisherPanels(GameObject root)
    {
        Root = root;
    }

    public GameObject Root { get; }

    public GameObject Banner { get; private set; } = null!;

    public GameObject CrossPromo { get; private set; } = null!;

    public GameObject Interstitial { get; private set; } = null!;

    public GameObject Rewarded { get; private set; } = null!;

    public GameObject Privacy { get; private set; } = null!;

    public GameObject CrossPromoPage { get; private set; } = null!;

    public Text Countdown { get; private set; } = null!;

    public bool IsLive => !Root.IsDestroyed;

    public static PublisherPanels Build(LocalPublisherSdk sdk)
    {
        var root = new GameObject(RootName);
        EngineObject.DontDestroyOnLoad(root);
        // Scaled as the game's own canvases are, so the banner keeps the height the game leaves free for it in a
        // window of any shape.
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Reference;
        scaler.ShrinkToFit = true;
        root.AddComponent<Canvas>().SortingOrder = LocalPublisherSdk.SortingOrder;
        var panels = new PublisherPanels(root);

        var banner = Panel("Publisher Banner", root.Transform, new Color(0.16f, 0.17f, 0.21f));
        banner.RaycastTarget = false;
        banner.RectTransform.AnchorMin = Vector2.Zero;
        banner.RectTransform.AnchorMax = new Vector2(1f, 0f);
        banner.RectTransform.Pivot = new Vector2(0.5f, 0f);
        banner.RectTransform.SizeDelta = new Vector2(0f, LocalPublisherSdk.BannerHeight);
        banner.RectTransform.AnchoredPosition = Vector2.Zero;
        Label("Label", banner.Transform, "Advertisement", 40f, Ink).RectTransform.Stretch();
        panels.Banner = banner.GameObject;

        // In the top right corner of the game's top strip, under its coin counter and right of its level strip and race
        // bar: above the race and above the result panels, so it covers nothing the game shows.
        var tile = Panel("Publisher Cross Promo", root.Transform, new Color(0.12f, 0.55f, 0.52f));
        tile.RectTransform.Set(Vector2.One, Vector2.One, TilePosition, TileSize);
        tile.GameObject.AddComponent<Button>().OnClick.AddListener(sdk.OpenCrossPromoPage);
        Label("Label", tile.Transform, "Our games", 28f, Ink).RectTransform.Stretch();
        panels.CrossPromo = tile.GameObject;

        var interstitial = FullScreen("Publisher Interstitial", root.Transform, new Color(0.07f, 0.08f, 0.11f));
        Title(interstitial.Transform, "Advertisement", 96f, 120f);
        Title(interstitial.Transform, "Interstitial", 56f, -20f);
        CloseButton("Publisher Interstitial Close", interstitial.Transform, sdk.CloseInterstitial);
        panels.Interstitial = interstitial.GameObject;

        var rewarded = FullScreen("Publisher Rewarded", root.Transform, new Color(0.10f, 0.07f, 0.17f));
        Title(rewarded.Transform, "Rewarded video", 88f, 420f);
        Title(rewarded.Transform, "Reward in", 52f, 280f);
        panels.Countdown = Title(rewarded.Transform, "5", 320f, 0f);
        panels.Countdown.Color = new Color(1f, 0.82f, 0.25f);
        CloseButton("Publisher Rewarded Close", rewarded.Transform, () => sdk.EndRewarded(false));
        panels.Rewarded = rewarded.GameObject;

        var privacy = FullScreen("Publisher Privacy", root.Transform, new Color(0f, 0f, 0f, 0.6f));
        var sheet = Panel("Sheet", privacy.Transform, new Color(0.95f, 0.95f, 0.97f));
        sheet.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 640f));
        var heading = Title(sheet.Transform, "Privacy settings", 64f, 200f);
        heading.Color = ButtonInk;
        var body = Title(sheet.Transform, "No data leaves this device.", 40f, 40f);
        body.Color = ButtonInk;
        var close = Panel("Publisher Privacy Close", sheet.Transform, new Color(0.20f, 0.45f, 0.90f));
        close.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(320f, 120f));
        close.GameObject.AddComponent<Button>().OnClick.AddListener(sdk.ClosePrivacy);
        Label("Label", close.Transform, "Close", 52f, Ink).RectTransform.Stretch();
        panels.Privacy = privacy.GameObject;

        // What a vendor's tile opens: its page of games; ours has nothing to install.
        var page = FullScreen("Publisher Cross Promo Page", root.Transform, new Color(0.06f, 0.24f, 0.24f));
        Title(page.Transform, "Our games", 96f, 160f);
        Title(page.Transform, "Nothing to install here:", 48f, 0f);
        Title(page.Transform, "this is the publisher's stand-in.", 48f, -70f);
        CloseButton("Publisher Cross Promo Page Close", page.Transform, sdk.CloseCrossPromoPage);
        panels.CrossPromoPage = page.GameObject;

        foreach (var panel in (ReadOnlySpan<GameObject>)[panels.Banner, panels.CrossPromo, panels.Interstitial, panels.Rewarded, panels.Privacy, panels.CrossPromoPage])
        {
            panel.SetActive(false);
        }

        return panels;
    }

    private static Image Panel(string name, Transform parent, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Image FullScreen(string name, Transform parent, Color color)
    {
        var image = Panel(name, parent, color);
        image.RectTransform.Stretch();
        return image;
    }

    private static Text Title(Transform parent, string value, float size, float height)
    {
        var text = Label("Text", parent, value, size, Ink);
        text.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, height), new Vector2(1000f, size * 1.3f));
        return text;
    }

    private static void CloseButton(string name, Transform parent, Action onClick)
    {
        var button = Panel(name, parent, ButtonColor);
        button.RectTransform.Set(Vector2.One, Vector2.One, new Vector2(-40f, -40f), new Vector2(240f, 110f));
        button.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Label("Label", button.Transform, "Close", 48f, ButtonInk);
        label.RectTransform.Stretch();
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
