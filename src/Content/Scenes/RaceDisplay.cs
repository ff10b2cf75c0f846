using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.SharedVariables;
using Platform.UI;
using Quendral.Economics.UI;
using Quendral.UI;
using QuendralCore;

namespace Content.Scenes;

/// <summary>
/// The race display on the race screen's canvas: the top strip (the level label, the strip of the zone's five levels
/// and the next zone's first, the race bar with both racers' markers and the finish flag), the coin counter at the
/// top right with the coin icon that flies to it from every coin the player collects, and the freeze button that
/// appears low at the right of the race, once the opponent leads by far.
/// </summary>
public static class RaceDisplay
{
    // Canvas units the opponent's marker stands above the bar's line.
    private const float OpponentMarkerLift = 20f;

    public static readonly Color OldLevelColor = new(0.30f, 0.72f, 0.40f, 1f);
    public static readonly Color OtherLevelColor = new(0.12f, 0.16f, 0.25f, 0.55f);
    /// <summary>A strong violet in a white ring: it stands out on every environment's sky and ground, and is neither racer's colour.</summary>
    public static readonly Color FreezeColor = new(0.50f, 0.18f, 0.86f, 1f);

    /// <summary>The freeze button's centre in canvas units from the middle of the canvas's lower edge.</summary>
    public static readonly Vector2 FreezeCentre = new(310f, 800f);

    public const float FreezeSize = 170f;

    /// <summary>Canvas units between neighbouring cells of the level strip.</summary>
    public const float CellSpacing = 118f;

    public const float BarWidth = 640f;

    public static void Build(Canvas canvas, LevelSystem levelSystem, RaceProgress progress, RaceChannels channels, FreezeActor? freeze)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(channels);
        var top = HudWidgets.Rect("TopStrip", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080f, 300f));

        // The title sits on a dark pill, as the coin count does: white letters alone vanish on the pale skies of
        // the desert and snow worlds. Both pills share a line.
        var titleBack = HudWidgets.Picture("LevelLabelBack", top.Transform, ContentTextures.RoundedRect(136, 36, 18f), RaceHud.PanelColor);
        titleBack.RaycastTarget = false;
        titleBack.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(340f, 90f));

        var level = HudWidgets.Label("LevelLabel", top.Transform, "Level", 60f, Color.White);
        level.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(500f, 80f));
        level.GameObject.AddComponent<LevelNumberText>()._levelSystem = levelSystem;

        BuildLevelStrip(top.Transform, levelSystem);
        BuildRaceBar(top.Transform, levelSystem, progress);
        BuildCoinCounter(canvas.Transform, channels);
        BuildFreezeButton(canvas.Transform, progress, freeze);
    }

    private static void BuildLevelStrip(Transform top, LevelSystem levelSystem)
    {
        var strip = HudWidgets.Rect("LevelStrip", top, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(720f, 80f));
        var zoning = strip.GameObject.AddComponent<LevelZoning>();
        zoning._levelSystem = levelSystem;
        zoning.setZoningBars = true;
        zoning.currentLevelColor = RaceHud.CoinColor;
        zoning.oldLevelColor = OldLevelColor;
        zoning.otherLevelColor = OtherLevelColor;
        int cells = zoning.zoningCount + 1;
        float first = -(cells - 1) * 0.5f * CellSpacing;

        // Connectors first, so the cells are drawn over their ends.
        for (int j = 0; j < cells - 1; j++)
        {
            var track = HudWidgets.Picture($"Connector{j + 1}", strip.Transform, null, OtherLevelColor);
            track.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(first + ((j + 0.5f) * CellSpacing), 0f), new Vector2(CellSpacing - 40f, 12f));
            zoning.levelBars.Add(FilledBar(track, "Fill", null, OldLevelColor));
        }

        for (int j = 0; j < cells; j++)
        {
            var cell = HudWidgets.Picture($"Level{j + 1}", strip.Transform, ContentTextures.Disc, OtherLevelColor);
            cell.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(first + (j * CellSpacing), 0f), new Vector2(72f, 72f));
            var number = HudWidgets.Label("Number", cell.Transform, string.Empty, 34f, Color.White);
            number.RectTransform.Stretch();
            zoning.levelBlocks.Add(cell);
            zoning.levelTexts.Add(number);
        }
    }

    private static void BuildRaceBar(Transform top, LevelSystem levelSystem, RaceProgress progress)
    {
        var bar = HudWidgets.Picture("RaceBar", top, ContentTextures.RoundedRect(320, 13, 6.5f), RaceHud.PanelColor);
        bar.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(BarWidth, 26f));
        var progressBar = FilledBar(bar, "Progress", ContentTextures.RoundedRect(320, 13, 6.5f), new Color(1f, 1f, 1f, 0.6f));

        // The level being raced, left of the bar; the chequered flag at its right end is the finish.
        var number = HudWidgets.Picture("LevelNumber", bar.Transform, ContentTextures.Disc, RaceHud.CoinColor);
        number.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(64f, 64f));
        var numberText = HudWidgets.Label("Number", number.Transform, string.Empty, 32f, Color.White);
        numberText.RectTransform.Stretch();
        var panel = bar.GameObject.AddComponent<ProgressionPanel>();
        panel.progressionRatio = new FloatReference(progress.PlayerRatio);
        panel.levelSystem = levelSystem;
        panel.levelText = numberText;
        panel.progressBar = progressBar;
        BuildFinishFlag(bar.Transform);

        var markers = bar.GameObject.AddComponent<RaceProgressionBar>();
        markers.progressionImage = bar.RectTransform;
        // The opponent's marker rides a little higher, as its lane does on screen, so that racers running level
        // still show both markers rather than the player's covering the opponent's.
        markers.enemyPosImage = Marker("OpponentMarker", bar.Transform, RaceScene.OpponentColor, OpponentMarkerLift);
        markers.playerPosImage = Marker("PlayerMarker", bar.Transform, RaceScene.PlayerColor, 0f);
        markers.playerProgressionRatio = new FloatReference(progress.PlayerRatio);
        markers.enemyProgressionRatio = new FloatReference(progress.EnemyRatio);
    }

    // A 3×3 chequer on a white square standing on the bar's end.
    // A bar over the whole of its track, filled from the left as far as its progress.
    private static ProgressBar FilledBar(Image track, string name, Texture2D? texture, Color color)
    {
        var fill = HudWidgets.Picture(name, track.Transform, texture, color);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var bar = track.GameObject.AddComponent<ProgressBar>();
        bar.progressImage = fill;
        return bar;
    }

    private static void BuildFinishFlag(Transform bar)
    {
        var flag = HudWidgets.Picture("FinishPoint", bar, null, Color.White);
        flag.RectTransform.Set(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 48f));
        var dark = new Color(0.08f, 0.08f, 0.1f, 1f);
        for (int i = 0; i < 9; i += 2)
        {
            var square = HudWidgets.Picture("Square", flag.Transform, null, dark);
            square.RectTransform.Set(new Vector2((i % 3) / 3f, (i / 3) / 3f), Vector2.Zero, new Vector2(2f, 2f), new Vector2(12f, 12f));
        }
    }

    private static RectTransform Marker(string name, Transform bar, Color color, float lift)
    {
        var ring = HudWidgets.Picture(name, bar, ContentTextures.Disc, Color.White);
        ring.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, lift), new Vector2(50f, 50f));
        var dot = HudWidgets.Picture("Dot", ring.Transform, ContentTextures.Disc, color);
        dot.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38f, 38f));
        return ring.RectTransform;
    }

    private static void BuildCoinCounter(Transform canvas, RaceChannels channels)
    {
        var box = HudWidgets.Picture("CoinCounter", canvas, ContentTextures.RoundedRect(115, 45, 22.5f), RaceHud.PanelColor);
        box.RectTransform.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -40f), new Vector2(230f, 90f));
        var icon = HudWidgets.Picture("Coin", box.Transform, ContentTextures.Disc, RaceHud.CoinColor);
        icon.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(64f, 64f));
        var count = HudWidgets.Label("Count", box.Transform, "0", 48f, Color.White);
        count.RectTransform.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(130f, 70f));
        count.Alignment = TextAnchor.MiddleRight;

        // The flying icon waits outside every canvas, where it is never drawn; its copies fly inside the counter.
        var template = HudWidgets.Picture("FlyingCoin", null, ContentTextures.Disc, RaceHud.CoinColor);
        template.RectTransform.SizeDelta = new Vector2(64f, 64f);
        template.RaycastTarget = false;
        template.Transform.LocalScale = new Vector3(0.6f);

        var counter = box.GameObject.AddComponent<CoinUI>();
        counter.coinParent = icon.Transform;
        counter.coinText = count;
        counter.coinTemplate = template.GameObject;
        counter.collectedCoins = new IntReference(channels.CollectedCoins);
        counter._coinSystem = channels.CoinSystem;
        var pickups = box.GameObject.AddComponent<Vector3EventRelay>();
        pickups.source = channels.CoinIncreasePosEvent;
        pickups.response.AddPersistentListener(counter.AnimateCoinWorldPosition);
    }

    private static void BuildFreezeButton(Transform canvas, RaceProgress progress, FreezeActor? freeze)
    {
        // Low at the right of the race, over the ground under the course: whole on screen, clear of the top strip, the
        // publisher's tile and the pad, and inside both result panels, which are drawn over it.
        // Anchored at the bottom's middle, as the panels are centred, so it stays under them on a wider window too.
        var pivot = HudWidgets.Rect("FreezePivot", canvas, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), FreezeCentre, new Vector2(FreezeSize, FreezeSize));
        var ring = HudWidgets.Picture("FreezeRing", pivot.Transform, ContentTextures.Disc, Color.White);
        ring.RectTransform.Stretch();
        ring.RaycastTarget = false;
        var button = HudWidgets.Picture("FreezeButton", pivot.Transform, ContentTextures.Disc, FreezeColor);
        button.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(FreezeSize - 20f, FreezeSize - 20f));
        var label = HudWidgets.Label("Label", button.Transform, "Freeze", 40f, Color.White);
        label.RectTransform.Stretch();
        if (freeze is not null)
        {
            HudWidgets.Clickable(button, freeze.Freeze);
        }

        pivot.GameObject.SetActive(false);
        var shower = canvas.GameObject.AddComponent<FreezeEnemyButton>();
        shower.playerPos = new Vector3Reference(progress.PlayerPosition);
        shower.enemyPos = new Vector3Reference(progress.EnemyPosition);
        shower.buttonPivot = pivot.GameObject;
    }
}
