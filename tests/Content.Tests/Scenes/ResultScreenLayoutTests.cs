/*
 * Each test boots its own race scene through a RaceDriver, brings it to the state it needs and
 * compares the screen rectangles of UI objects found by name. A result is reached by calling
 * Manager.Play, then Win or GameOver, and stepping four seconds of frames before the panel is
 * inspected. The rectangles are in window pixels, 720 by 1280 unless the test resizes the window.
 * Renaming one of the scene objects breaks the lookups here.
 */
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Quendral.UI;

namespace Content.Tests.Scenes;

/// <summary>
/// What shows around the result panels in the real race scene: the claim button only for a level that brought
/// coins, the freeze button whole on screen and covered by either panel, and the publisher's tile covering nothing.
/// </summary>
public sealed class ResultScreenLayoutTests
{
    private const int FramesPerSecond = 60;

    [Fact]
    public void TheClaimButtonIsOfferedOnlyForALevelThatBroughtCoins()
    {
        using var race = new RaceDriver();
        race.Boot();
        race.Manager.Play();
        race.Manager.Win();
        race.Engine.Step(4 * FramesPerSecond);
        var win = GameObject.FindFirstObjectByType<GameMenu>()!.winPanel!;
        Assert.True(win.ActiveInHierarchy);
        // The missing button means something only while the counter is at zero, so that is checked
        // first.
        Assert.Equal(0, RaceChannels.For(race.Engine).CollectedCoins.Value);
        Assert.Null(GameObject.Find("ClaimButton"));

        // A coin that lands in the counter while the panel is up brings the offer.
        RaceChannels.For(race.Engine).CollectedCoins.Value = 4;
        // One frame is enough for the open panel to pick up the new coin count; the result is not
        // raised again.
        race.Engine.Step();
        Assert.NotNull(GameObject.Find("ClaimButton"));
        Assert.Empty(race.Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFreezeButtonIsWholeOnScreenClearOfTheTileAndPadAndTheResultPanelCoversIt(bool won)
    {
        using var race = new RaceDriver();
        race.Boot();
        // The opponent is moved 15.5 units further along z and two frames run before the button is
        // looked up and measured.
        race.Opponent.Transform.Position += new Vector3(0f, 0f, 15.5f);
        race.Engine.Step(2);
        // Measured before the result and kept, because the later checks ask what lies over this
        // same place once a panel is up.
        var button = GameObject.Find("FreezePivot")!.GetComponent<RectTransform>()!.ScreenRect;
        var screen = new Rect(0f, 0f, 720f, 1280f);
        Assert.True(Inside(button, screen), $"the freeze button ({button}) leaves the screen");
        foreach (string other in (string[])["DrawingPad", "TopStrip", "Publisher Cross Promo", "CoinCounter"])
        {
            var rect = GameObject.Find(other)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(rect.Overlaps(button), $"the freeze button ({button}) overlaps {other} ({rect})");
        }

        race.Manager.Play();
        if (won)
        {
            race.Manager.Win();
        }
        else
        {
            race.Manager.GameOver();
        }

        race.Engine.Step(4 * FramesPerSecond);
        var menu = GameObject.FindFirstObjectByType<GameMenu>()!;
        var panel = (won ? menu.winPanel : menu.gameOverPanel)!.GetComponent<RectTransform>()!;
        Assert.True(Inside(button, panel.ScreenRect), $"the freeze button ({button}) sticks out of the panel ({panel.ScreenRect})");
        // Containment alone does not show which object takes a press, so a raycast at the button's
        // centre must also land on something belonging to the panel.
        var hit = race.Engine.GetModule<UIModule>()!.Raycast(button.Center);
        Assert.NotNull(hit);
        Assert.True(hit.Transform.IsChildOf(panel.Transform), $"a press on the freeze button's place reaches {hit.Name}, not the panel");
    }

    [Fact]
    public void ThePublishersTileCoversNeitherTheTopStripsWidgetsNorTheResultPanels()
    {
        using var race = new RaceDriver();
        race.Boot();
        var tile = GameObject.Find("Publisher Cross Promo")!.GetComponent<RectTransform>()!.ScreenRect;
        // No result is raised in this test: the panels are reached through the menu's fields and
        // measured where they are laid out without one.
        var menu = GameObject.FindFirstObjectByType<GameMenu>()!;
        foreach (var rect in (ReadOnlySpan<RectTransform>)
            [
                GameObject.Find("LevelStrip")!.GetComponent<RectTransform>()!, GameObject.Find("RaceBar")!.GetComponent<RectTransform>()!,
                GameObject.Find("CoinCounter")!.GetComponent<RectTransform>()!, menu.winPanel!.GetComponent<RectTransform>()!,
                menu.gameOverPanel!.GetComponent<RectTransform>()!,
            ])
        {
            Assert.False(rect.ScreenRect.Overlaps(tile), $"the tile ({tile}) covers {rect.GameObject.Name} ({rect.ScreenRect})");
        }

        // Only the strip's vertical extent is used: X and Width are replaced by the full 720 pixel
        // screen, so the tile may stand beside the strip's own rectangle but not above or below
        // it.
        Assert.True(Inside(tile, GameObject.Find("TopStrip")!.GetComponent<RectTransform>()!.ScreenRect with { X = 0f, Width = 720f }), $"the tile ({tile}) leaves the top strip");
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(720, 1600)]
    [InlineData(1000, 1000)]
    public void InAWindowOfAnyShapeTheHudThePadTheBannerAndThePanelsButtonsLieWholeOnScreen(int width, int height)
    {
        using var race = new RaceDriver();
        race.Boot();
        ((HeadlessRenderBackend)RenderModule.For(race.Engine).Backend).SetScreenSize(width, height);
        // The new size needs a frame to reach the layout; rectangles read before this step could
        // still be those of the old window.
        race.Engine.Step();
        var screen = new Rect(0f, 0f, width, height);
        foreach (string name in (string[])["SettingsButton", "LevelLabelBack", "LevelStrip", "RaceBar", "CoinCounter", "DrawingPad", "Publisher Banner", "Publisher Cross Promo"])
        {
            var rect = GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(Inside(rect, screen), $"{name} ({rect}) leaves the {width}x{height} window");
        }

        var pad = GameObject.Find("DrawingPad")!.GetComponent<RectTransform>()!.ScreenRect;
        var banner = GameObject.Find("Publisher Banner")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(pad.Overlaps(banner), $"the banner ({banner}) covers the pad ({pad})");

        // The window took its shape mid-level: the pad follows it to the middle, and a wheel drawn there still counts.
        Assert.True(MathF.Abs(pad.Center.X - (width * 0.5f)) < 1f, $"the pad ({pad}) is not centred in the {width}x{height} window");
        // The listener is added after boot and the count is checked before Manager.Play below, so
        // that call cannot be what raised the event.
        var plays = 0;
        race.Data.GameStateEvents.OnPlay.AddListener(() => plays++);
        race.Draw(DrawnShape.Circle);
        Assert.Equal(1, plays);

        race.Manager.Play();
        race.Manager.Win();
        race.Engine.Step(4 * FramesPerSecond);
        // The Next button is looked up only after the win has had its four seconds, and is
        // compared with the banner rectangle read before it.
        var next = GameObject.Find("NextButton")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Inside(next, screen), $"the Next button ({next}) leaves the {width}x{height} window");
        Assert.False(next.Overlaps(banner), $"the banner ({banner}) covers the Next button ({next})");
    }

    /// <summary>
    /// Shared edges count as inside and there is no tolerance: in a 720 wide screen an XMax of 720
    /// passes and 720.5 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;
}
