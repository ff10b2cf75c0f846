/*
 * Runs the showcase scene on a headless engine and checks its rope-hung sign, its long rope with a
 * ball on it and its rails pad. The constructor builds a fresh engine on temporary settings and
 * registers the content, after which most tests call Load and then advance time themselves through
 * engine.Step. Pointer input goes through Frame, which pairs one pointer state with one frame, so
 * the length of a drag is the number of calls. Positions are read after enough frames for the
 * physics to settle, and the scene tests end by requiring an empty error log.
 */
using Content.Scenes;
using Corlath;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;
using Platform.UserInput;

namespace Content.Tests;

public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;
    private readonly InputModule input;

    /// <summary>
    /// Field initializers run first, so the log sink already exists while the engine is built and
    /// the content registered. The scene list and the input module are read from this one engine,
    /// which is why registration happens here and not in Load.
    /// </summary>
    public ShowcaseSceneTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        ContentBoot.Register(engine);
        input = engine.GetModule<InputModule>()!;
    }

    /// <summary>
    /// The settings go last because the engine was created on their file.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TheShowcaseFollowsTheRaceInTheBuildListAndIsNoLevel()
    {
        var data = ContentData.For(engine);
        // The showcase has to sit directly behind the race, so the expected index is the race's
        // plus one: a race at index 1 needs the showcase at 2.
        Assert.Equal(engine.BuildList.IndexOf(ContentScenes.Race) + 1, engine.BuildList.IndexOf(ContentScenes.Showcase));
        Assert.All(data.Levels, level => Assert.NotEqual(ContentScenes.Showcase, level.levelScene.SceneName));
        Assert.Equal(ContentScenes.Race, data.LevelSystem.mainScene.SceneName);
    }

    [Fact]
    public void TheSignHangsOnItsShortRopeFromThePostsHook()
    {
        Load();
        var rope = GameObject.Find("SignRope")!.GetComponent<Rope>()!;
        var hook = GameObject.Find("Hook")!.Transform;
        var sign = GameObject.Find("Sign")!;
        Assert.Equal(ShowcaseRopes.SignRopeFragments, rope.Fragments.Length);
        Assert.Equal(new Vector3(0f, -0.25f, 0f), rope.interval);
        // The joint ties the sign to the rope's last fragment; the first fragment is the end that
        // stays at the hook.
        Assert.Same(rope.Fragments[^1], sign.GetComponent<Joint>()!.ConnectedBody);
        Assert.NotNull(sign.GetComponent<MouseDraggable>());

        // Drawn as a line: it hangs straight down, where a tube's sections would twist into a pinch.
        Assert.Null(GameObject.Find("SignRopeView")!.GetComponent<RopeCurveMesh>());
        var ropeLine = GameObject.Find("SignRopeView")!.GetComponent<LineRenderer>()!;
        Assert.True(ropeLine.PositionCount > ShowcaseRopes.SignRopeFragments, "the rope is not drawn");

        // Five seconds at 60 frames a second let the sign come to rest before its distances are
        // measured.
        engine.Step(300);
        // Exact equality is meant here: the top fragment may not drift from the hook at all, while
        // the sign's end gets a tolerance of 0.05.
        Assert.Equal(hook.Position, rope.Fragments[0].Transform.Position);
        Assert.True(Vector3.Distance(rope.Fragments[^1].Transform.Position, sign.Transform.Position) < 0.05f, "the sign has come off its rope");
        Assert.InRange(sign.Transform.Position.Y, hook.Position.Y - 3f, hook.Position.Y - 2.5f);
        Assert.True(Vector3.Distance(hook.Position, ropeLine.GetPosition(0)) < 0.05f, "the line does not start at the hook");
        Assert.True(Vector3.Distance(sign.Transform.Position, ropeLine.GetPosition(ropeLine.PositionCount - 1)) < 0.1f, "the line does not reach the sign");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void APointerDragMovesTheSignAndReleasedItSwingsBackUnderTheHook()
    {
        Load();
        var sign = GameObject.Find("Sign")!.Transform;
        var panel = GameObject.Find("SignPanel")!.Transform;
        var camera = Camera.Main!;
        // The press point is projected from the panel, since that is the part of the sign the
        // pointer must hit. The resting position is kept to compare against after the release.
        var press = camera.WorldToScreenPoint(panel.Position);
        var rest = sign.Position;
        // A frame with the pointer up comes first, so that the next one is a fresh press at the
        // same spot.
        Frame(new Vector2(press.X, press.Y), false);
        Frame(new Vector2(press.X, press.Y), true);
        Assert.True(sign.GetComponent<MouseDraggable>()!.Dragging, "the press did not reach the sign");
        // Thirty frames of 6 pixels each carry the pointer 180 pixels to the right, which is also
        // where it is released below.
        for (int i = 1; i <= 30; i++)
        {
            Frame(new Vector2(press.X + (i * 6f), press.Y), true);
        }

        // The pointer stays down for another second, so the sign can catch up before its offset is
        // checked. Screen right is +z in this view, hence the test on Z.
        engine.Step(60);
        Assert.True(sign.Position.Z > rest.Z + 1f, $"the sign only moved to {sign.Position}");
        Frame(new Vector2(press.X + 180f, press.Y), false);
        // Ten seconds of swinging must damp out to within 0.3 of the resting z.
        engine.Step(600);
        Assert.True(MathF.Abs(sign.Position.Z - rest.Z) < 0.3f, $"the sign did not swing back: {sign.Position}");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ASignPushedUpIntoItsRopeKeepsFacingTheCameraInTheStagesPlane()
    {
        Load();
        var sign = GameObject.Find("Sign")!.Transform;
        var hook = Camera.Main!.WorldToScreenPoint(GameObject.Find("Hook")!.Transform.Position);
        var press = Camera.Main!.WorldToScreenPoint(GameObject.Find("SignPanel")!.Transform.Position);
        var start = new Vector2(press.X, press.Y);

        // Pushed slowly up to the hook, so the slack rope coils onto the panel, then let go.
        var up = new Vector2(press.X + 5f, hook.Y);
        Frame(start, false);
        Frame(start, true);
        for (int i = 1; i <= 80; i++)
        {
            // The pointer covers an eightieth of the way per frame. At i = 40 it is halfway up,
            // and at i = 80 it is level with the hook and 5 pixels to the side.
            Frame(Vector2.Lerp(start, up, i / 80f), true);
        }

        engine.Step(10);
        Frame(up, false);
        // Twenty samples, 15 frames apart, watch the sign for five seconds after the release, so a
        // turn in the middle of a swing is caught as well as a bad final pose.
        for (int i = 0; i < 20; i++)
        {
            engine.Step(15);

            // The panel's face (its local +x) looks at the camera along +x, however the sign swings.
            var face = sign.TransformDirection(Vector3.UnitX);
            // A unit vector with X above 0.99 is within about 8 degrees of the +x axis, so a small
            // wobble passes and a twist does not.
            Assert.True(face.X > 0.99f, $"the sign turned away from the camera: its face looks along {face}");
            Assert.True(MathF.Abs(sign.Position.X) < 0.01f, $"the sign left the stage's plane: {sign.Position}");
        }

        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheLongRopeIsDrawnTwiceAndTheBallRestsOnItsSweptCollider()
    {
        Load();
        var rope = GameObject.Find("LongRope")!.GetComponent<Rope>()!;
        var view = GameObject.Find("LongRopeView")!;
        var line = GameObject.Find("LongRopeLine")!.GetComponent<LineRenderer>()!;
        var ball = GameObject.Find("Ball")!.Transform;
        Assert.Equal(ShowcaseRopes.LongRopeFragments, rope.Fragments.Length);
        Assert.Equal(317, line.PositionCount);

        // Six seconds pass so that the ball has dropped and stopped rolling before the
        // frame-by-frame check starts.
        engine.Step(360);
        // The collider must share the very mesh that is drawn, otherwise the ball would rest on a
        // shape other than the visible rope.
        Assert.Same(view.GetComponent<RopeCurveMesh>()!.Mesh, view.GetComponent<MeshCollider>()!.SharedMesh);
        // Pinned to the post tops, as closely as a child of the rope object can stand on a world point.
        Assert.True(Vector3.Distance(ShowcaseRopes.LeftPostTop, rope.Fragments[0].Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(ShowcaseRopes.RightPostTop, rope.Fragments[^1].Transform.Position) < 1e-5f);

        // For two seconds the ball lies in the sag: right on top of the curve, where the rope is lowest.
        for (int frame = 0; frame < 120; frame++)
        {
            engine.Step();
            var below = Nearest(line, ball.Position.Z);
            float gap = ball.Position.Y - below.Y;
            // The gap runs from the ball's centre to the curve, so a value below the radius means
            // the ball has sunk into the line. The extra 0.25 leaves room for the rope's own
            // thickness.
            Assert.InRange(gap, ShowcaseRopes.BallRadius, ShowcaseRopes.BallRadius + 0.25f);
            Assert.InRange(ball.Position.Z, -1.5f, 1.5f);
        }

        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Scans the line for the point whose z is closest to the given one, ignoring x and y. The line
    /// needs at least one point, and on a tie the earlier one stays. With points at z = -1, 0 and
    /// 1, a z of 0.2 gives distances 1.2, 0.2 and 0.8, so the middle point is returned.
    /// </summary>
    private static Vector3 Nearest(LineRenderer line, float z)
    {
        var best = line.GetPosition(0);
        for (int i = 1; i < line.PositionCount; i++)
        {
            var p = line.GetPosition(i);
            if (MathF.Abs(p.Z - z) < MathF.Abs(best.Z - z))
            {
                best = p;
            }
        }

        return best;
    }

    [Fact]
    public void AStrokeAcrossTheWholeRailsPadHangsBothRailsWhollyInView()
    {
        Load();
        GameObject.FindFirstObjectByType<ShowcaseStations>()!.Show(ShowcaseScene.RailsStop);
        engine.Step();
        var pad = GameObject.Find("RailsPad")!.GetComponent<RectTransform>()!.ScreenRect;
        // The stroke is an arch of 41 points, inset 10 pixels from both sides of the pad. It
        // starts and ends at mid-height and peaks at t = 0.5, 35% of the pad's height above the
        // centre, so it stays inside the pad.
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            Frame(new Vector2(pad.XMin + 10f + ((pad.Width - 20f) * t), pad.Center.Y + (pad.Height * 0.35f * MathF.Sin(MathF.PI * t))), true);
        }

        Frame(new Vector2(pad.XMax - 10f, pad.Center.Y), false);
        engine.Step(90);
        var camera = Camera.Main!;
        int points = 0;
        foreach (var side in (string[])["Left Rail Side", "Right Rail Side"])
        {
            foreach (var filter in GameObject.Find(side)!.GetComponentsInChildren<MeshFilter>())
            {
                foreach (var v in filter.SharedMesh!.VertexSpan)
                {
                    var screen = camera.WorldToScreenPoint(filter.Transform.TransformPoint(v));
                    // Each vertex must land within the 720 by 1280 screen and above the pad's top
                    // edge, so the pad does not cover the rails either.
                    Assert.True(screen.X > 0f && screen.X < 720f && screen.Y > pad.YMax && screen.Y < 1280f, $"{side} is cut off at {screen}");
                    points++;
                }
            }
        }

        // Without this count the loops would pass on rails that have no meshes, because nothing
        // would be asserted.
        Assert.True(points > 100, "the rails were not built");
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Loading advances with the engine's frames, so the engine is stepped until the load reports
    /// done, and a load that never finishes fails the assertion. One more frame runs before the
    /// caller looks up objects.
    /// </summary>
    private void Load()
    {
        var load = SceneManager.LoadSceneAsync(ContentScenes.Showcase);
        Assert.True(engine.StepUntil(() => load.IsDone, 10));
        Assert.True(load.Succeeded);
        engine.Step();
    }

    /// <summary>
    /// The pointer is set before the step so that this very frame sees it.
    /// </summary>
    private void Frame(Vector2 pointer, bool down)
    {
        input.SetPointer(pointer, down);
        engine.Step();
    }
}
