/*
 * Draws on the race scene's pad with injected pointer positions and checks what comes of a stroke:
 * the wheel's spline, mesh and colliders, the drawing sound and the start of the race. The
 * constructor takes the engine, backends, log and data from one SceneRun and counts play signals
 * in a field that both tests read. Pointer states take effect only as frames are stepped, so a
 * step follows each change.
 */
using Content.Scenes;
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Rendering;
using Platform.Splines;
using Platform.UI;
using Platform.UserInput;
using Quendral.Draw;

namespace Content.Tests.Scenes;

/// <summary>The race scene's pad driven with the pointer in screen pixels through the real frame loop.</summary>
public sealed class RaceDrawingTests : IDisposable
{
    /// <summary>
    /// Owns the engine and the other objects the fields below refer to; disposing it is the only
    /// clean-up here.
    /// </summary>
    private readonly SceneRun race = new();
    private readonly Engine engine;
    private readonly HeadlessBackends backends;
    private readonly MemoryLogSink log;
    private readonly ContentData data;
    /// <summary>
    /// Counts the play signals, so a test can tell a race started once from one started again by a
    /// later stroke.
    /// </summary>
    private int plays;

    public RaceDrawingTests()
    {
        engine = race.Engine;
        backends = race.Backends;
        log = race.Log;
        data = race.Data;
        data.GameStateEvents.OnPlay.AddListener(() => plays++);
    }

    public void Dispose() => race.Dispose();

    [Fact]
    public void ACircleOnThePadBecomesTheBlueWheelOfThePlayerAndStartsTheRaceOnce()
    {
        var player = GameObject.FindWithTag("Player")!;
        var pivot = player.Transform.Find("Wheel/WheelShapeRoot/Pivot")!;
        var tutorial = GameObject.Find("Tutorial")!;
        Assert.True(tutorial.ActiveInHierarchy, "level 1 shows the tutorial");
        // Two and a half seconds without input: the tutorial draws its own circle in that time,
        // and this must not count as the player's stroke.
        engine.Step(150);
        Assert.Equal(0, plays);
        Assert.True(GameObject.Find("TutorialLine")!.GetComponent<UILineRenderer>()!.PointCount > 100, "the tutorial leaves its circle");

        DrawCircle(125f);

        Assert.False(tutorial.ActiveInHierarchy);
        var drawer = GameObject.FindFirstObjectByType<SplineDrawerFromUI>()!;
        var spline = drawer.lastSpline!;
        Assert.Same(player.Transform.Find("Wheel/WheelShapeRoot/SplineAttachParent"), spline.Transform.Parent);
        for (int i = 0; i < spline.PointCount; i++)
        {
            // The wheel must lie flat in the plane of its pivot, so the points' world X agrees
            // with the pivot's to three decimals.
            Assert.Equal(pivot.Position.X, spline.GetPoint(i, SplineSpace.World).Position.X, 3);
        }

        var tube = spline.GetComponent<SplineTubeMesh>()!;
        engine.Step(16); // a new wheel is revealed along its spline over a quarter second
        Assert.True(tube.Mesh!.VertexCount > 0);
        Assert.Equal(RaceScene.PlayerColor, spline.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        var colliders = GameObject.FindFirstObjectByType<PathColliderCreator>()!.CollidersData!;
        Assert.True(colliders.Colliders.Count > 20);
        Assert.All(colliders.Colliders, c => Assert.Equal(9, c.GameObject.Layer));
        Assert.Equal(1, plays);

        // A second circle replaces the wheel in mid-race but must not raise the play signal again.
        DrawCircle(110f);
        Assert.NotSame(spline, drawer.lastSpline);
        Assert.Equal(1, plays);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AShortStrokeReleasedOffThePadStopsTheSoundAndStartsNothing()
    {
        var sound = GameObject.FindFirstObjectByType<DrawSfx>()!;
        var source = sound.audioPlayer!;
        var centre = PadCentreOnScreen();
        var input = InputModule.For(engine);
        // The pointer is held still for ten frames, and the sound must be playing before the
        // stroke has gone anywhere.
        input.SetPointer(centre, true);
        engine.Step(10);
        Assert.True(source.IsPlaying);
        input.SetPointer(centre + new Vector2(60f, 0f), true);
        engine.Step();
        // Leaves the pad while still pressed and is released out there, so the pad must notice a
        // release that does not happen over it.
        input.SetPointer(new Vector2(centre.X, 1200f), true);
        engine.Step();
        input.SetPointer(new Vector2(centre.X, 1200f), false);
        engine.Step(30);

        Assert.False(source.IsPlaying);
        // No spline means that the stroke was too short to become a wheel, so the race stays
        // unstarted as well.
        Assert.Null(GameObject.FindFirstObjectByType<SplineDrawerFromUI>()!.lastSpline);
        Assert.Equal(0, plays);
        // The sound must have reached the audio backend, so the silence checked above is a stop
        // and not a sound that never played.
        Assert.True(backends.Audio.PlayCount >= 1);
        Assert.Empty(log.Errors);
    }

    private static Vector2 PadCentreOnScreen() => PadPointer.PadCentre();

    /// <summary>A circle of <paramref name="radius"/> canvas units round the pad's centre, 40 steps, then a release.</summary>
    private void DrawCircle(float radius) => SceneRun.DrawLoops(engine, radius, 1);
}
