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
        Assert.Equal(0, RaceChannels.For(race.Engine).CollectedCoins.Value);
        Assert.Null(GameObject.Find("ClaimButton"));

        // A coin that lands in the counter while the panel is up brings the offer.
        RaceChannels.For(race.Engine).CollectedCoins.Value = 4;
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
        race.Opponent.Transform.Position += new Vector3(0f, 0f, 15.5f);
        race.Engine.Step(2);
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

        Assert.True(Inside(tile, GameObject.Find("TopStrip")!.GetComponent<RectTransform>()!.ScreenRect with { X = 0f, Width = 720f }), $"the tile ({tile}) leaves the top strip");
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;
}
