/*
 * Checks that a UI rectangle can be put at a point on the screen, given a new parent without
 * jumping, and tweened onto its parent. The constructor gives each test case a fresh headless
 * engine with a 720×1280 screen, and Dispose tears it down. Nested() supplies a parent inside a
 * scaled and turned panel, so that screen and parent coordinates really differ. Positions are
 * compared through ScreenPosition, within the tolerance of AssertNear.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>UI rectangles placed at a screen point, moved under a new parent on the spot, and tweened onto their parent.</summary>
public sealed class ScreenPositionTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Engine engine;

    public ScreenPositionTests()
    {
        engine = new Engine(EngineOptions.Headless(folder.File("settings.json")));
        Presentation.InstallHeadless(engine, 720, 1280);
    }

    public void Dispose()
    {
        // The engine was given a settings path inside the folder, so it is disposed before the
        // folder.
        engine.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.2f)]
    public void ARectangleSetToAScreenPointHasItsPivotThereWhateverItsAnchorsAndItsParentsScaleAndTurn(float anchor, float pivot)
    {
        var icon = Nested();
        var coin = Rect(icon.Transform, "coin");
        // The offset (17, -40) is only a starting value, which the ScreenPosition setter has to
        // replace for each anchor and pivot.
        coin.Set(new Vector2(anchor), new Vector2(pivot), new Vector2(17f, -40f), new Vector2(30f, 30f));
        coin.ScreenPosition = new Vector2(123f, 456f);
        AssertNear(new Vector2(123f, 456f), coin.ScreenPosition);

        // Its local position is measured from the parent's pivot: (0, 0) lands on the parent's pivot on screen.
        coin.LocalPosition = Vector2.Zero;
        AssertNear(icon.ScreenPosition, coin.ScreenPosition);
    }

    [Fact]
    public void ReparentingKeepsTheScreenPointOrTheAnchoredPositionAsAsked()
    {
        var canvas = Canvas();
        var a = Rect(canvas.Transform, "a");
        a.Set(Vector2.Zero, Vector2.Zero, new Vector2(200f, 300f), new Vector2(50f, 50f));
        var icon = Nested();
        var before = a.ScreenPosition;
        a.SetParent(icon.Transform, true);
        Assert.Same(icon, a.ParentRect);
        AssertNear(before, a.ScreenPosition);

        // b gets the same placement as a, so the flag is the only difference: false keeps the
        // numbers (200, 300) and lets the screen point change.
        var b = Rect(canvas.Transform, "b");
        b.Set(Vector2.Zero, Vector2.Zero, new Vector2(200f, 300f), new Vector2(50f, 50f));
        b.SetParent(icon.Transform, false);
        Assert.Equal(new Vector2(200f, 300f), b.AnchoredPosition);
    }

    [Fact]
    public void ALocalMoveTweenCarriesTheRectangleFromAScreenPointOntoItsParentAndEndsWithItsObject()
    {
        var icon = Nested();
        var coin = Rect(icon.Transform, "coin");
        coin.ScreenPosition = new Vector2(100f, 900f);
        bool arrived = false;
        coin.DoLocalMove(Vector2.Zero, 0.35f).OnComplete(() => arrived = true);
        // The move lasts 0.35 s: 10 steps must fall short of it and the 22 steps in all must pass
        // it, so the test relies on a step of roughly 0.016 to 0.035 s.
        engine.Step(10);
        var midway = coin.ScreenPosition;
        Assert.True(Vector2.Distance(midway, icon.ScreenPosition) < Vector2.Distance(new Vector2(100f, 900f), icon.ScreenPosition));
        Assert.False(arrived);
        engine.Step(12);
        Assert.True(arrived);
        AssertNear(icon.ScreenPosition, coin.ScreenPosition);

        var second = Rect(icon.Transform, "second");
        second.ScreenPosition = new Vector2(100f, 900f);
        bool secondArrived = false;
        second.DoLocalMove(Vector2.Zero, 0.35f).OnComplete(() => secondArrived = true);
        engine.Step(5);
        // Destroyed after 5 steps, then run for 30 more, longer than the first coin needed; a
        // tween that outlived its object would have set the flag.
        EngineObject.Destroy(second.GameObject);
        engine.Step(30);
        Assert.False(secondArrived);
    }

    [Fact]
    public void ACanvasRectangleIsTheScreenAndCannotBeMoved()
    {
        var canvas = Canvas();
        Assert.Equal(Vector2.Zero, canvas.RectTransform.LocalPosition);
        Assert.Throws<InvalidOperationException>(() => canvas.RectTransform.LocalPosition = Vector2.One);
    }

    private static Canvas Canvas() => TestCanvas.Create("canvas");

    // A counter icon at the top right, inside a scaled and turned panel, as a coin counter might sit.
    private static RectTransform Nested()
    {
        var panel = Rect(Canvas().Transform, "panel");
        panel.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -40f), new Vector2(230f, 90f));
        // The scale differs by axis and comes with a turn, so a conversion that dropped either one
        // would miss the expected point.
        panel.Transform.LocalScale = new Vector3(1.5f, 1.25f, 1f);
        panel.Transform.LocalRotation = Rotations.Euler(0f, 0f, 20f);
        var icon = Rect(panel.Transform, "icon");
        icon.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(64f, 64f));
        return icon;
    }

    private static RectTransform Rect(Transform parent, string name) => new GameObject(name, parent).AddComponent<RectTransform>();

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
