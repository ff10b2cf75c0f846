using Content;
using Content.Tests.Scenes;
using Quendral.ParkourGeneration;
using Outcome = Content.Tests.Scenes.RaceOutcome;

namespace Content.Tests.Course;

/// <summary>Whole races over courses laid of one special piece, through the real scenes, frame loop and physics.</summary>
public sealed class HazardRaceTests
{
    [Theory]
    [InlineData(CoursePieces.BoosterStrip, DrawnShape.Circle)]
    [InlineData(CoursePieces.BounceGap, DrawnShape.Circle)]
    [InlineData(CoursePieces.FlatCoins, DrawnShape.Circle)]
    [InlineData(CoursePieces.TrapBalls, DrawnShape.Circle)]
    [InlineData(CoursePieces.Ice, DrawnShape.Circle)]
    [InlineData(CoursePieces.Ice, DrawnShape.Zigzag)]
    [InlineData(CoursePieces.WaterPool, DrawnShape.Circle)]
    [InlineData(CoursePieces.WaterPool, DrawnShape.Zigzag)]
    [InlineData(CoursePieces.LavaPit, DrawnShape.Circle)]
    public void Explore(string piece, DrawnShape shape)
    {
        using var race = new RaceDriver();
        OnlyPiece(race, piece);
        race.Boot();
        race.Draw(shape);
        Outcome outcome;
        var p = race.Player.Transform;
        var o = race.Opponent.Transform;
        var lines = new List<string>();
        for (int s = 0; s < 60 && race.Results.Count == 0; s++)
        {
            race.Engine.Step(60);
            lines.Add($"{s} p={p.Position} o={o.Position} ps={p.Find("Wheel")!.Find("WheelShapeRoot")!.LocalScale.X}");
        }

        outcome = race.Results.Count > 0 ? race.Results[0] : Outcome.None;
        File.WriteAllLines($"/tmp/i15/{piece.Replace('/', '_')}_{shape}.txt", [$"outcome {outcome}", .. lines, .. race.Log.Errors]);
    }

    internal static void OnlyPiece(RaceDriver race, string piece)
    {
        var lists = CourseData.For(race.Engine).Config.platformsByLevel;
        lists.Clear();
        lists.Add(new LevelParkourData(1, int.MaxValue, [new PlatformAssetRef(piece)]));
    }
}
