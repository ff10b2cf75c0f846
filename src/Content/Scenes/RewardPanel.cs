using System.Globalization;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.SharedVariables;
using Platform.UI;
using Quendral.UI;

namespace Content.Scenes;

/// <summary>
/// The reward on the win panel: the coins the level brought, and a speedometer whose needle swings over the
/// segments "x2" … "x5" and back; the claim button, shown only when the level brought coins, offers those coins
/// times the factor under the needle and pays the offer once a rewarded video has been watched to the end, then
/// goes on to the next level.
/// </summary>
public static class RewardPanel
{
    /// <summary>The needle swings this far to either side of straight up, in degrees.</summary>
    public const float Swing = 80f;

    public const float GaugeRadius = 300f;

    /// <summary>Factor, then the needle angles the segment covers (from start down to end), left to right; together they cover ±90°.</summary>
    public static readonly IReadOnlyList<(int Factor, float Start, float End)> Segments =
    [
        (2, 90f, 54f), (3, 54f, 30f), (4, 30f, 10f), (5, 10f, -10f), (4, -10f, -30f), (3, -30f, -54f), (2, -54f, -90f),
    ];

    public static readonly Color[] FactorColors =
    [
        new(0.33f, 0.42f, 0.55f, 1f), new(0.20f, 0.60f, 0.90f, 1f), new(0.62f, 0.36f, 0.88f, 1f), new(0.95f, 0.45f, 0.15f, 1f),
    ];

    public static readonly Color ClaimColor = new(1f, 0.84f, 0.2f);

    private static Texture2D? gaugeDisc;

    // Finer than the small UI disc, so the wedges keep a clean rim at the gauge's size.
    private static Texture2D GaugeDisc => gaugeDisc ??= ContentTextures.RoundedRect(256, 256, 128f);

    public static void Build(GameMenu menu, RaceChannels channels)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(channels);
        var win = menu.winPanel!.Transform;
        win.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(860f, 1240f);
        win.Find("Title")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 520f);
        var next = win.Find("NextButton")!.GetComponent<RectTransform>()!;
        next.AnchoredPosition = new Vector2(0f, -500f);
        next.SizeDelta = new Vector2(380f, 140f);
        next.Transform.Find("Label")!.GetComponent<Text>()!.FontSize = 64f;

        BuildCollectedCoins(win, channels);
        var button = BuildClaimButton(win, channels);
        var gauge = HudWidgets.Rect("Speedometer", win, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(2f * GaugeRadius, 2f * GaugeRadius));
        var speedometer = gauge.GameObject.AddComponent<SpeedometerRewardPanel>();
        speedometer.collectedCoins = new IntReference(channels.CollectedCoins);
        speedometer.rewardCoinButton = button;
        foreach (var (factor, start, end) in Segments)
        {
            speedometer.items.Add(new SpeedoMeterItemData(Segment(gauge.Transform, factor, start, end), start, end));
        }

        var hub = HudWidgets.Picture("Hub", gauge.Transform, ContentTextures.Disc, RaceOutcome.WinPanelColor);
        hub.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 170f));
        var needle = HudWidgets.Picture("Needle", gauge.Transform, ContentTextures.RoundedRect(8, 64, 4f), Color.White);
        needle.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.06f), Vector2.Zero, new Vector2(18f, GaugeRadius * 0.95f));
        needle.RaycastTarget = false;
        var swing = needle.GameObject.AddComponent<NeedleSwing>();
        swing.amplitude = Swing;
        var cap = HudWidgets.Picture("Cap", gauge.Transform, ContentTextures.Disc, Color.White);
        cap.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 48f));
        speedometer.indicator = needle.Transform;

        // The offer is paid only for a video watched to the end; the next level follows it.
        var requester = button.GameObject.AddComponent<PelwinRewardedAdRequester>();
        requester.OnAdCompleted.AddPersistentListener(button.SaveCoins);
        requester.OnAdCompleted.AddPersistentListener(menu.LoadNextLevel);
        // The needle stops where the player claimed, so the offer paid is the one they chose.
        var claim = HudWidgets.Clickable(button.GetComponent<Image>()!, requester.RequestRewarded);
        claim.OnClick.AddPersistentListener(() => swing.Enabled = false);
        var offered = win.GameObject.AddComponent<ClaimOffer>();
        offered.collectedCoins = new IntReference(channels.CollectedCoins);
        offered.claimButton = button.GameObject;
    }

    // A wedge of the gauge's disc swept from the end angle to the start angle (needle angles, 0 straight up, positive
    // turning left), with its label at the middle of the wedge.
    private static SpeedoMeterItem Segment(Transform gauge, int factor, float start, float end)
    {
        var colour = FactorColors[factor - 2];
        var wedge = HudWidgets.Picture("x" + factor.ToString(CultureInfo.InvariantCulture), gauge, GaugeDisc, colour);
        wedge.RectTransform.Stretch();
        wedge.Type = ImageType.Filled;
        wedge.FillMethod = FillMethod.Radial360;
        wedge.FillOrigin = FillOrigin.Right;
        wedge.FillClockwise = false;
        wedge.FillAmount = (start - end) / 360f;
        wedge.RaycastTarget = false;
        wedge.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f + end);

        float middle = (90f + ((start + end) * 0.5f)) * MathF.PI / 180f;
        var label = HudWidgets.Label("Label", gauge, string.Empty, 42f, Color.White);
        label.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(middle), MathF.Sin(middle)) * GaugeRadius * 0.72f, new Vector2(90f, 60f));
        var item = wedge.GameObject.AddComponent<SpeedoMeterItem>();
        item.factor = factor;
        item.text = label;
        item.shape = wedge.GameObject;
        return item;
    }

    private static void BuildCollectedCoins(Transform win, RaceChannels channels)
    {
        var row = HudWidgets.Rect("CollectedCoins", win, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 410f), new Vector2(300f, 90f));
        var icon = HudWidgets.Picture("Coin", row.Transform, ContentTextures.Disc, RaceHud.CoinColor);
        icon.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(76f, 76f));
        var count = HudWidgets.Label("Count", row.Transform, "0", 64f, Color.White);
        count.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(136f, 0f), new Vector2(160f, 80f));
        count.Alignment = TextAnchor.MiddleLeft;
        var label = count.GameObject.AddComponent<CollectedCoinsText>();
        label.collectedCoins = new IntReference(channels.CollectedCoins);
        label.text = count;
    }

    private static RewardedCoinButton BuildClaimButton(Transform win, RaceChannels channels)
    {
        var image = HudWidgets.Picture("ClaimButton", win, ContentTextures.RoundedRect(100, 36, 18f), ClaimColor);
        image.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -270f), new Vector2(480f, 190f));
        var caption = HudWidgets.Label("Caption", image.Transform, "Claim with a video", 36f, RaceOutcome.ButtonTextColor);
        caption.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(460f, 50f));
        var coin = HudWidgets.Picture("Coin", image.Transform, ContentTextures.Disc, new Color(0.95f, 0.62f, 0.08f, 1f));
        coin.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(1f, 0.5f), new Vector2(-20f, 62f), new Vector2(70f, 70f));
        var offer = HudWidgets.Label("Offer", image.Transform, "0", 76f, RaceOutcome.ButtonTextColor);
        offer.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, 0.5f), new Vector2(-5f, 62f), new Vector2(200f, 90f));
        offer.Alignment = TextAnchor.MiddleLeft;
        var button = image.GameObject.AddComponent<RewardedCoinButton>();
        button.coinSystem = channels.CoinSystem;
        button.multiplyCoinText = offer;
        return button;
    }
}
