/*
 * Plays levels from boot to result and checks who won, why, and what the game does next.
 * RaceDriver supplies the loop: boot, draw a wheel, run to the outcome, wait for the panel, press
 * its button and settle into the next level. One test carries the vehicles over the finish line by
 * hand instead, to check the triggers without depending on the driving. Results collects outcomes
 * until SettleLevel clears it, so checks on it belong before the level change.
 */
using Content.Scenes;
using Content.Templates;
using Platform.Animation;
using Platform.Core;
using Platform.Preferences;
using Platform.UI;
using Quendral.LevelEndFactors;
using QuendralCore;

namespace Content.Tests.Scenes;

/// <summary>
/// Whole levels played headless through the real scenes, frame loop and physics, driven only by pointer input:
/// drawing the wheel, racing to the outcome and leaving the level with the result panel's button.
/// </summary>
public sealed class RaceEndToEndTests
{
    [Fact]
    public void AGoodCircleBeatsAFrozenOpponentAndNextLoadsLevelTwoWhichTheNextLaunchStartsAt()
    {
        // Shared by both drivers below. A driver that is given a path does not delete the file, so
        // the progress outlives the first one.
        using var settings = new TempSettings();
        using (var race = new RaceDriver(settings.File))
        {
            race.Boot();
            Assert.Equal(1, race.Data.LevelSystem.CurrentLevelNumber);
            // Kept from before the race, because after the win the character is no longer a child
            // of the vehicle and could not be found there.
            var character = race.Player.Transform.Find("Character")!.GameObject;
            race.Draw(DrawnShape.Circle);
            race.FreezeOpponent();
            Assert.Equal(RaceOutcome.Won, race.RunUntilOutcome(60f));
            Assert.True(race.Finisher.playerFinished, "the player was through first");
            Assert.True(race.Manager.Won);
            Assert.True(race.Player.Transform.Find("Crown")!.LocalScale.X > 0.9f, "the leader wears the crown");
            Assert.True(race.Opponent.Transform.Find("Crown")!.LocalScale.X < 0.1f);

            // The panel opens after its 2.5 s and springs open; the fail panel stays shut.
            float waited = race.RunUntilShown("WinPanel");
            // Allows two frames either way, so the panel must appear between about 2.47 and 2.53
            // seconds after the outcome.
            Assert.InRange(waited, 2.5f - (2f / 60f), 2.5f + (2f / 60f));
            race.Engine.Step(60);
            Assert.Equal(Vector3.One, GameObject.Find("WinPanel")!.Transform.LocalScale);

            // Meanwhile the character has left the vehicle to dance.
            Assert.Null(character.Transform.Parent);
            Assert.Equal("Dance", character.GetComponent<Animator>()!.CurrentClip?.Name);
            Assert.Null(GameObject.Find("FailPanel"));

            race.Press("NextButton");
            race.SettleLevel();
            Assert.Equal(2, race.Data.LevelSystem.CurrentLevelNumber);
            // The fallback is 0, so a level number that was never saved fails here.
            Assert.Equal(2, Settings.GetInt(LevelSaveManager.LevelNumberKey, 0));
            Assert.Equal("Level 2", GameObject.Find("LevelLabel")!.GetComponent<Text>()!.Value);
            Assert.Null(GameObject.Find("WinPanel"));
            Assert.False(race.Manager.Finished);
            Assert.Empty(race.Log.Errors);
        }

        // A second launch on the same file, made only after the first engine has been disposed.
        using var again = new RaceDriver(settings.File);
        again.Boot();
        Assert.Equal(2, again.Data.LevelSystem.CurrentLevelNumber);
        // Level numbers start at 1 and the list at 0, so level 2 is entry 1.
        Assert.Same(again.Data.Levels[1], again.Data.LevelSystem.CurrentLevelData);
    }

    [Fact]
    public void TheFinishLineTellsTheRacersApartTheGatesReportTheirValuesAndTheTrophyPlaysAtTheWin()
    {
        using var race = new RaceDriver();
        race.Boot();
        var gates = new List<int>();
        GameObject.FindFirstObjectByType<LevelEndFactorsGenerator>()!.OnPlayerTriggered.AddListener(gates.Add);
        var levelEnd = GameObject.Find("LevelEnd")!.Transform;
        var trophy = levelEnd.Find("Gates/Trophy")!;
        var gate3 = levelEnd.Find("Gates/x3")!.Position;

        // The player's vehicle, still waiting for its wheel, is carried over the line and through three gates.
        var player = race.Player.Transform;
        var from = levelEnd.Position + new Vector3(0f, VehicleTemplate.WheelHeight, -2f);
        for (int i = 0; i <= 100; i++)
        {
            // Moves in a hundred small steps with a frame for each, so physics sees the vehicle
            // inside the triggers and it does not jump across them. The path ends one unit beyond
            // the third gate.
            player.Position = Vector3.Lerp(from, gate3 + new Vector3(0f, VehicleTemplate.WheelHeight, 1f), i / 100f);
            race.Engine.Step();
            // The player being through is not yet a result; the level is decided only when the
            // opponent arrives.
            Assert.Empty(race.Results);
        }

        Assert.True(race.Finisher.playerFinished);
        Assert.Equal([1, 2, 3], gates);

        var opponent = race.Opponent.Transform;
        for (int i = 0; i <= 30; i++)
        {
            // Goes from 2 units before the line to 4 beyond it, as 30 * 0.2 = 6, in the opponent's
            // own lane.
            opponent.Position = levelEnd.Position + new Vector3(RaceScene.OpponentLaneX, VehicleTemplate.WheelHeight, -2f + (i * 0.2f));
            race.Engine.Step();
        }

        Assert.Equal([RaceOutcome.Won], race.Results);
        // The trophy must be in mid-animation now and back at its normal size 90 frames later, so
        // both checks together show that it played and ended.
        Assert.NotEqual(Vector3.One, trophy.LocalScale);
        race.Engine.Step(90);
        Assert.Equal(Vector3.One, trophy.LocalScale);
        Assert.Empty(race.Log.Errors);
    }

    /// <summary>
    /// The same wheel wins at level 1 and loses at level 200, so the difference has to come from
    /// the level.
    /// </summary>
    [Theory]
    [InlineData(1, RaceOutcome.Won)]
    [InlineData(200, RaceOutcome.Lost)]
    public void AGoodCircleBeatsTheOpponentOnTheFirstLevelButNotAtTheEndOfTheRamp(int level, RaceOutcome outcome)
    {
        using var race = new RaceDriver();
        // Saved before Boot, which starts at the stored level. SaveLevel wraps the index round the
        // number of levels, so level 200 needs no 200 entries.
        race.SaveLevel(level);
        race.Boot();
        Assert.Equal(level, race.Data.LevelSystem.CurrentLevelNumber);
        race.Draw(DrawnShape.Circle);
        Assert.Equal(outcome, race.RunUntilOutcome(60f));
        Assert.True(race.Finisher.gameFinished, "the opponent's arrival decided");
        Assert.Empty(race.Log.Errors);
    }

    [Fact]
    public void APoorWheelLosesWhenTheOpponentArrivesFirst()
    {
        using var race = new RaceDriver();
        race.Boot();
        race.Draw(DrawnShape.Zigzag);
        Assert.Equal(RaceOutcome.Lost, race.RunUntilOutcome(60f));
        Assert.False(race.Finisher.playerFinished);
        Assert.True(race.Finisher.gameFinished, "the opponent's arrival decided");
        // Rules out a fall as the cause, so the loss comes from the opponent's arrival alone.
        Assert.False(GameObject.FindFirstObjectByType<FallFailHandler>()!.failed);
        Assert.True(race.Opponent.Transform.Position.Z > race.Player.Transform.Position.Z);

        float waited = race.RunUntilShown("FailPanel");
        Assert.InRange(waited, 0.5f - (2f / 60f), 0.5f + (2f / 60f));
        Assert.Null(GameObject.Find("WinPanel"));
        // Still a single result after the wait for the panel, so the loss was not signalled twice.
        Assert.Single(race.Results);
        Assert.Empty(race.Log.Errors);
    }

    [Fact]
    public void AGapFailsByTheFallCheckAndRetryLaysTheSameCourseAgain()
    {
        using var race = new RaceDriver();
        race.Boot();
        // Taken before the gap is made, so it serves as the full course for the comparison after
        // the retry.
        var course = race.PlayerLane();
        Assert.True(course.Count >= 4);
        // Index 1 is the second piece, so the vehicle starts on solid ground and meets the gap
        // straight afterwards.
        race.RemovePlayerLanePiece(1);
        race.Draw(DrawnShape.Circle);
        Assert.Equal(RaceOutcome.Lost, race.RunUntilOutcome(30f));
        Assert.True(GameObject.FindFirstObjectByType<FallFailHandler>()!.failed);
        // The opponent has not arrived yet, so the fall check alone ended the level.
        Assert.False(race.Finisher.gameFinished);
        // Short of the third piece means that the vehicle never got across the gap.
        Assert.True(race.Player.Transform.Position.Z < course[2].Position.Z, "the player fell into the gap");

        race.RunUntilShown("FailPanel");
        // Gives the panel a second to spring open before its button is pressed.
        race.Engine.Step(60);
        race.Press("RetryButton");
        race.SettleLevel();
        Assert.Equal(1, race.Data.LevelSystem.CurrentLevelNumber);
        // Compares names and positions piece by piece, so the piece taken out must be back in its
        // place as well.
        Assert.Equal(course, race.PlayerLane());
        Assert.Null(GameObject.Find("FailPanel"));
        Assert.False(race.Manager.Finished);
        Assert.Empty(race.Log.Errors);
    }
}
