using Content.Scenes;
using Platform.Core;
using Platform.Mathematics;
using Platform.UI;
using Platform.UserInput;
using Quendral.Draw;

namespace Content.Tests.Scenes;

/// <summary>
/// The pad tells the player when a stroke counts: the stroke line is pale until the stroke is long enough and blue
/// from then on, through the pad's own events; and the pad is sized so that a natural circle counts whole.
/// </summary>
public sealed class StrokeCueTests
{
    [Theory]
    [InlineData(170f, false, false)]
    [InlineData(200f, true, false)]
    [InlineData(250f, true, false)]
    [InlineData(265f, true, false)]
    [InlineData(300f, true, true)]
    public void ACircleCountsAndTurnsBlueOnceLongEnoughAndOnlyAnOversizedOneIsCutAtTheBudget(float across, bool accepted, bool cut)
    {
        using var race = new RaceDriver();
        race.Boot();
        var (pad, line, cue) = Pad();
        int ended = 0;
        int completed = 0;
        pad.OnDrawEnd.AddListener(_ => ended++);
        pad.OnPathCompleted.AddListener(_ => completed++);

        var points = Circle(across * 0.5f, 60);
        var colours = new List<Color>();
        for (int i = 0; i < points.Length; i++)
        {
            Pointer(race, points[i], true);
            colours.Add(line.Color);
        }

        Pointer(race, points[^1], false);
        Assert.Equal(accepted ? 1 : 0, ended);
        Assert.Equal(cut ? 1 : 0, completed);

        // Pale from the press; blue from the point the stroke counted (a cut stroke counts at the latest as it is cut).
        float step = Vector2.Distance(points[0], points[1]);
        int at550 = (int)(550f / step);
        Assert.Equal(RaceDrawing.ShortStrokeColor, colours[0]);
        Assert.Equal(RaceDrawing.ShortStrokeColor, colours[Math.Min(at550, colours.Count - 1)]);
        Assert.Equal(accepted ? RaceDrawing.StrokeColor : RaceDrawing.ShortStrokeColor, colours[^1]);
        Assert.Equal(accepted, cue.Counts);

        // A refused stroke stays on the pad, pale; an accepted one leaves it for the wheel.
        Assert.Equal(!accepted, line.Enabled && line.Points.Length > 0);
    }

    [Fact]
    public void AStrokeThatJumpsStraightToTheBudgetCountsTooAndTheNextPressStartsPaleAgain()
    {
        using var race = new RaceDriver();
        race.Boot();
        var (pad, line, cue) = Pad();
        int reached = 0;
        pad.OnMinLenghthReached.AddListener(() => reached++);

        // One drag step across the whole pad is clamped to the budget: no "long enough" event, but the stroke counts.
        Pointer(race, new Vector2(-450f, 0f), true);
        Pointer(race, new Vector2(450f, 0f), true);
        Assert.Equal(0, reached);
        Assert.True(cue.Counts);
        Assert.Equal(RaceDrawing.StrokeColor, line.Color);
        Pointer(race, new Vector2(450f, 0f), false);

        Pointer(race, Vector2.Zero, true);
        Assert.False(cue.Counts);
        Assert.Equal(RaceDrawing.ShortStrokeColor, line.Color);
        Pointer(race, Vector2.Zero, false);
    }

    private static (UIPathDrawer Pad, UILineRenderer Line, StrokeLengthCue Cue) Pad()
    {
        var pad = GameObject.Find("DrawingPad")!.GetComponent<UIPathDrawer>()!;
        var line = pad.uiPolyline!;
        return (pad, line, line.GameObject.GetComponent<StrokeLengthCue>()!);
    }

    // A pointer position in canvas units from the pad's middle.
    private static void Pointer(RaceDriver race, Vector2 fromMiddle, bool down)
    {
        InputModule.For(race.Engine).SetPointer(PadPointer.PadCentre() + (fromMiddle * PadPointer.CanvasScale()), down);
        race.Engine.Step();
    }

    private static Vector2[] Circle(float radius, int moves)
    {
        var points = new Vector2[moves + 1];
        for (int i = 0; i <= moves; i++)
        {
            float a = MathF.Tau * i / moves;
            points[i] = radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return points;
    }
}
