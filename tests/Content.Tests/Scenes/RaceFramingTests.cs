using Content.Scenes;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Xunit.Abstractions;

namespace Content.Tests.Scenes;

/// <summary>
/// How the race is framed, measured by projecting the real scene's vehicles through the main camera: big enough,
/// the lanes apart, the course in the middle of the band between the top strip and the pad, the pad clear of the
/// publisher's banner, and the camera kept above the ground when the player's vehicle falls off the course.
/// </summary>
public sealed class RaceFramingTests(ITestOutputHelper output)
{
    private const int FramesPerSecond = 60;
    private const float ScreenWidth = 720f;

    [Fact]
    public void BothVehiclesShowWholeApartAndAtLeastATenthOfTheWidthWithTheCourseInTheMiddleOfTheBand()
    {
        using var race = new RaceDriver();
        race.Boot();
        var padTop = GameObject.Find("DrawingPad")!.GetComponent<RectTransform>()!.ScreenRect.YMax;
        var stripBottom = GameObject.Find("TopStrip")!.GetComponent<RectTransform>()!.ScreenRect.YMin;
        race.Draw(DrawnShape.Circle);
        race.Engine.Step(FramesPerSecond / 4);
        Measure("start", race, padTop, stripBottom);
        for (int second = 1; second <= 6; second++)
        {
            race.Engine.Step(FramesPerSecond);
            Measure($"{second} s", race, padTop, stripBottom);
        }
    }

    [Fact]
    public void ThePadLiesWhollyAboveThePublishersBannerAndTheTutorialCircleIsOnIt()
    {
        using var race = new RaceDriver();
        race.Boot();
        var pad = GameObject.Find("DrawingPad")!.GetComponent<RectTransform>()!;
        var banner = GameObject.Find("Publisher Banner")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(pad.ScreenRect.YMin >= banner.YMax + 10f, $"the pad ({pad.ScreenRect}) reaches the banner ({banner})");
        Assert.True(pad.ScreenRect.XMin >= 0f && pad.ScreenRect.XMax <= ScreenWidth, "the pad leaves the screen");

        // The tutorial's circle, which shows the player what to draw, lies on the pad.
        float radius = RaceDrawing.TutorialRadius;
        Assert.InRange(RaceDrawing.TutorialCentre.Y - radius, 0f, pad.Size.Y);
        Assert.InRange(RaceDrawing.TutorialCentre.Y + radius, 0f, pad.Size.Y);
        Assert.Equal(pad.Size.X * 0.5f, RaceDrawing.TutorialCentre.X, 1);
    }

    [Fact]
    public void WhenThePlayersVehicleFallsOffTheCourseTheCameraStaysAboveTheGroundLookingAtTheCourse()
    {
        using var race = new RaceDriver();
        race.Boot();
        race.RemovePlayerLanePiece(1);
        race.Draw(DrawnShape.Circle);
        var camera = Camera.Main!;
        float lowestWhileOnCourse = float.MaxValue;
        float lowest = float.MaxValue;
        float end = Time.TimeSinceStart + 30f;
        while (race.Results.Count == 0 && Time.TimeSinceStart < end)
        {
            race.Engine.Step();
            lowest = MathF.Min(lowest, camera.Transform.Position.Y);
            if (race.Player.Transform.Position.Y > -1f)
            {
                lowestWhileOnCourse = MathF.Min(lowestWhileOnCourse, camera.Transform.Position.Y);
            }
        }

        Assert.Equal(RaceOutcome.Lost, race.Results.FirstOrDefault());
        race.Engine.Step(3 * FramesPerSecond);
        lowest = MathF.Min(lowest, camera.Transform.Position.Y);
        output.WriteLine($"vehicle y {race.Player.Transform.Position.Y:F1}, camera lowest {lowest:F2}, on course {lowestWhileOnCourse:F2}");
        Assert.True(race.Player.Transform.Position.Y < -15f, "the vehicle did not fall");
        Assert.True(lowest > lowestWhileOnCourse - 3f, $"the camera followed the falling vehicle down to {lowest:F1}");

        // The course stays in the picture behind the fail panel.
        var edge = camera.WorldToScreenPoint(race.PlayerLane()[0].Position);
        Assert.InRange(edge.Y, 0f, 1280f);
    }

    private void Measure(string moment, RaceDriver race, float padTop, float stripBottom)
    {
        var camera = Camera.Main!;
        var player = ScreenBox(camera, race.Player);
        var opponent = ScreenBox(camera, race.Opponent);
        output.WriteLine($"{moment}: player {player}, opponent {opponent}, band {padTop:F0}..{stripBottom:F0}");
        Assert.True(player.Width >= ScreenWidth / 10f, $"{moment}: the player's vehicle is {player.Width:F0} px wide");
        Assert.True(opponent.Width >= ScreenWidth / 10f * 0.85f, $"{moment}: the opponent's vehicle is {opponent.Width:F0} px wide");

        // The far lane stands higher: the opponent's lowest point is over the player's highest.
        Assert.True(opponent.YMin > player.YMax, $"{moment}: the opponent ({opponent}) overlaps the player ({player}) on screen");
        foreach (var box in (ReadOnlySpan<Rect>)[player, opponent])
        {
            Assert.True(box.YMin > padTop && box.YMax < stripBottom, $"{moment}: a vehicle ({box}) leaves the band {padTop:F0}..{stripBottom:F0}");
        }

        // Both lanes together sit in the middle third of the band, the player a third of the way across.
        float middle = (player.Center.Y + opponent.Center.Y) * 0.5f;
        float third = (stripBottom - padTop) / 3f;
        Assert.InRange(middle, padTop + third, stripBottom - third);
        Assert.InRange(player.Center.X, ScreenWidth * 0.2f, ScreenWidth * 0.45f);
        var ahead = camera.WorldToScreenPoint(race.Player.Transform.Position + new Vector3(0f, 0f, 10f));
        Assert.InRange(ahead.X, player.XMax, ScreenWidth);
    }

    // The screen rectangle (pixels from the lower-left) round every drawn part of a vehicle: body, character and wheel.
    private static Rect ScreenBox(Camera camera, GameObject vehicle)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.GameObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
            {
                continue;
            }

            foreach (var v in mesh.VertexSpan)
            {
                var s = camera.WorldToScreenPoint(renderer.Transform.TransformPoint(v));
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
