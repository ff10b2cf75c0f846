/*
 * Checks the showcase's two soft bodies, a star and a jelly block made of welded pieces, at rest
 * and when pieces are broken off. The constructor loads the showcase through SceneRun and moves it
 * to the soft bodies' stop, so a test can fetch both shapes with Shapes straight away. Breaking is
 * driven by real pointer presses through Click, with world positions projected to pixels by the
 * main camera. Results come back through the shapes' events, which the tests subscribe to before
 * they click.
 */
using Content.Scenes;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.UI;
using Platform.UserInput;
using Quendral.Softy;

namespace Content.Tests;

/// <summary>The showcase's soft star and jelly block, on real physics through the real frame loop.</summary>
public sealed class ShowcaseSoftBodyTests : IDisposable
{
    private readonly SceneRun showcase = new(ContentScenes.Showcase);
    private readonly MemoryLogSink log;
    private readonly Engine engine;
    private readonly InputModule input;

    /// <summary>
    /// The engine and the log belong to the SceneRun and are kept here as shortcuts, so Dispose
    /// releases the run alone.
    /// </summary>
    public ShowcaseSoftBodyTests()
    {
        engine = showcase.Engine;
        log = showcase.Log;
        input = engine.GetModule<InputModule>()!;
        showcase.ShowStop(ShowcaseScene.SoftBodiesStop);
    }

    public void Dispose() => showcase.Dispose();

    [Fact]
    public void BothShapesAreWeldedWholeAndTheJellyRestsWithoutLosingAWeld()
    {
        var (star, jelly) = Shapes();
        Assert.True(star.Fragments.Count > 60, $"the star has {star.Fragments.Count} pieces");
        Assert.Equal(ShowcaseSoftBodies.JellyColumns * ShowcaseSoftBodies.JellyRows, jelly.Fragments.Count);
        Assert.All(star.Fragments, f => Assert.True(f.IsConnected));
        Assert.All(jelly.Fragments, f => Assert.True(f.IsConnected));

        // Only straight neighbours are welded: each weld is listed on both of its pieces.
        int straight = ((ShowcaseSoftBodies.JellyColumns - 1) * ShowcaseSoftBodies.JellyRows) + (ShowcaseSoftBodies.JellyColumns * (ShowcaseSoftBodies.JellyRows - 1));
        Assert.Equal(2 * straight, jelly.Fragments.Sum(f => f.joints.Count));

        // Each piece has its own gradient colour; the star faces the camera, laid out along z and y.
        var camera = Camera.Main!.Transform.Position;
        // Equal to three decimals: the star is flat, with its pieces in the plane x = 0.
        Assert.All(star.Fragments, f => Assert.Equal(0f, f.Transform.Position.X, 3));
        Assert.True(star.Fragments.Select(f => f.GetRenderer()!.Material!.Color).Distinct().Count() > 5);
        Assert.InRange(star.Transform.Position.Z, camera.Z - 1f, camera.Z + 1f);

        // The highest piece is measured before and after five seconds under gravity. The block may
        // sink by less than 0.1.
        var top = jelly.Fragments.Max(f => f.Transform.Position.Y);
        engine.Step(300);
        float settledTop = jelly.Fragments.Max(f => f.Transform.Position.Y);
        Assert.True(settledTop > top - 0.1f, $"the block sagged from {top} to {settledTop}");
        // An entry without a joint passes, since the weld is listed on both pieces; a joint that
        // exists must not have been destroyed.
        Assert.All(jelly.Fragments, f => Assert.All(f.joints, j => Assert.True(j.joint is null || !j.joint.IsDestroyed, "a weld broke under the block's own weight")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void APressBreaksOnePieceOffAndBreakAllBreaksEveryPieceOnce()
    {
        var (star, jelly) = Shapes();
        // Taken before the first press, because broken pieces leave the Fragments lists, which are
        // empty by the end.
        int total = star.Fragments.Count + jelly.Fragments.Count;
        var reported = new List<SoftyFragment>();
        star.OnBreakAnyFragment.AddListener(reported.Add);
        jelly.OnBreakAnyFragment.AddListener(reported.Add);
        // One counter serves both shapes, so a single event from each brings it to 2.
        int allBroken = 0;
        star.OnAllFragmentsBroken.AddListener(() => allBroken++);
        jelly.OnAllFragmentsBroken.AddListener(() => allBroken++);

        // A press on a piece of the star breaks it off.
        var piece = star.Fragments[star.Fragments.Count / 2];
        var screen = Camera.Main!.WorldToScreenPoint(piece.Transform.Position);
        Click(new Vector2(screen.X, screen.Y));
        Assert.Equal([piece], reported);

        // The button breaks off every piece left, each reported once, all under the holder.
        var button = GameObject.Find("Break All")!.GetComponent<RectTransform>()!.ScreenRect;
        Click(button.Center);
        // The first count shows that no piece went unreported, and the distinct count that none
        // was reported twice. The piece clicked earlier is part of both.
        Assert.Equal(total, reported.Count);
        Assert.Equal(total, reported.Distinct().Count());
        Assert.Equal(2, allBroken);
        Assert.Empty(star.Fragments);
        Assert.Empty(jelly.Fragments);
        // Searches the scene instead of the shapes, since broken pieces have moved to another
        // parent. A piece that was destroyed or left elsewhere lowers the count.
        int underHolders = GameObject.FindObjectsByType<SoftyFragment>().Count(f => f.Transform.Parent?.GameObject.Name == "Broken Fragments");
        Assert.Equal(total, underHolders);

        engine.Step(120);
        Assert.True(reported.Average(f => f.Transform.Position.Y) < 3f, "the broken pieces did not fall");
        Assert.Empty(log.Errors);
    }

    // A piece is pressed where it shows: near each corner of the cube drawn, not only at its middle.
    [Theory]
    [InlineData(0.07f, 0.07f)]
    [InlineData(-0.07f, 0.07f)]
    [InlineData(0.07f, -0.07f)]
    [InlineData(-0.07f, -0.07f)]
    public void APressNearACornerOfAPieceBreaksThatPieceOff(float alongZ, float alongY)
    {
        var (star, _) = Shapes();
        var reported = new List<SoftyFragment>();
        star.OnBreakAnyFragment.AddListener(reported.Add);
        var piece = star.Fragments[star.Fragments.Count / 2];
        // The star lies in the z and y plane, so the offsets go there and x stays 0. The pixel
        // aimed at is then off the piece's centre by 0.07 both ways.
        var screen = Camera.Main!.WorldToScreenPoint(piece.Transform.Position + new Vector3(0f, alongY, alongZ));
        Click(new Vector2(screen.X, screen.Y));
        Assert.Equal([piece], reported);
        Assert.Empty(log.Errors);
    }

    private static (SoftyShape Star, SoftyShape Jelly) Shapes() =>
        (GameObject.Find("Soft Star")!.GetComponent<SoftyShape>()!, GameObject.Find("Jelly Block")!.GetComponent<SoftyShape>()!);

    /// <summary>
    /// A press lasts one frame and the release takes the next, so a second Click starts with the
    /// pointer up.
    /// </summary>
    private void Click(Vector2 pixels)
    {
        input.SetPointer(pixels, true);
        engine.Step();
        input.SetPointer(pixels, false);
        engine.Step();
    }
}
