/*
 * Checks how the race scene is laid out and what its synthesised sounds contain, on a headless
 * engine built anew for each test. The constructor registers the content, which must happen before
 * a scene can be loaded by name. The layout tests then load the race and measure live objects,
 * while the sound test reads the clips' samples without loading a scene.
 */
using Content.Scenes;
using Content.Templates;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;

namespace Content.Tests;

public sealed class RaceSceneTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public RaceSceneTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        ContentBoot.Register(engine);
    }

    public void Dispose()
    {
        // The engine goes before the settings file it was opened on.
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TheRaceIsSeenFromThePlayersSideWithThePadOverTheBottomThird()
    {
        var load = SceneManager.LoadSceneAsync(ContentScenes.Race);
        Assert.True(engine.StepUntil(() => load.IsDone, 10));
        Assert.True(load.Succeeded);
        engine.Step();

        var camera = Camera.Main!;
        Assert.NotNull(camera);
        Assert.True(camera.Transform.Forward.X < -0.75f && camera.Transform.Forward.Y < 0f, "the camera looks toward −x and down");
        var player = GameObject.FindWithTag("Player")!.Transform.Position;
        var opponent = GameObject.FindWithTag("Enemy")!.Transform.Position;
        // Two points five units either side of the player are projected, so the check reads the
        // course's direction on screen and not the player's own position.
        var ahead = camera.WorldToScreenPoint(player + new Vector3(0f, 0f, 5f));
        var behind = camera.WorldToScreenPoint(player - new Vector3(0f, 0f, 5f));
        Assert.True(ahead.X > behind.X, "the race (+z) runs left to right");
        Assert.True(camera.WorldToScreenPoint(opponent).Z > camera.WorldToScreenPoint(player).Z, "the opponent's lane is farther away");

        var pad = GameObject.Find("DrawingPad")!.GetComponent<RectTransform>()!;
        var padRect = pad.ScreenRect;
        // The pad's upper edge may lie from 320 to 512 pixels, around a third of the 1280-pixel
        // height (about 427).
        Assert.InRange(padRect.YMax, 1280f / 4f, 1280f / 2.5f);
        // Dividing by the scale factor turns screen pixels into canvas units, so the range holds
        // whatever the canvas scale.
        Assert.InRange(padRect.Width / pad.Canvas!.ScaleFactor, 900f, 1080f);

        // A circle of 250 canvas units must fit the pad comfortably.
        Assert.True(pad.Size.Y > 340f);
        Assert.NotNull(Shader.Find(Shader.StandardName)!.FragmentSource);
        Assert.NotNull(Font.Default);
    }

    [Fact]
    public void BothVehiclesStandOnTheStartPadUnderBothLanes()
    {
        var load = SceneManager.LoadSceneAsync(ContentScenes.Race);
        Assert.True(engine.StepUntil(() => load.IsDone, 10));

        var (padMin, padMax) = WorldExtent(GameObject.Find("StartPad")!);
        // The opponent's lane has the lower X, so it is held against the pad's minimum and the
        // player's against its maximum, each with 1.5 units to spare.
        Assert.True(padMin.X <= RaceScene.OpponentLaneX - 1.5f && padMax.X >= RaceScene.PlayerLaneX + 1.5f, "the start pad lies under both lanes");
        foreach (string tag in (string[])["Player", "Enemy"])
        {
            var vehicle = GameObject.FindWithTag(tag)!.Transform.Position;
            Assert.InRange(vehicle.Z, padMin.Z + 0.9f, padMax.Z - 0.9f);
            // A vehicle's origin sits one wheel height above the pad's top face, compared to three
            // decimals.
            Assert.Equal(padMax.Y + VehicleTemplate.WheelHeight, vehicle.Y, 3);
        }

        Assert.Equal(8, GameObject.Find("StartPad")!.Layer);
        Assert.NotNull(GameObject.Find("StartPad")!.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// Transforms each vertex to world space, so rotation and scale are included. The limits start
    /// inverted, which lets the first vertex set both; a mesh without vertices would return them
    /// still inverted.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldExtent(GameObject go)
    {
        var transform = go.Transform;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in go.GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan)
        {
            var w = transform.TransformPoint(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return (min, max);
    }

    [Fact]
    public void SynthesisedSoundsAreShortAndNotSilent()
    {
        AudioClip[] clips =
        [
            ContentSounds.DrawingScratch, ContentSounds.CoinPing, ContentSounds.BoostWhoosh, ContentSounds.Bounce,
            ContentSounds.Splash, ContentSounds.Sizzle, ContentSounds.WinJingle, ContentSounds.FailTone,
        ];
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 0.1f, 1.5f);
            float peak = 0f;
            foreach (float s in clip.Samples)
            {
                // The absolute value lets a negative swing count as loudness too.
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            Assert.InRange(peak, 0.05f, 1f);
        }
    }
}
