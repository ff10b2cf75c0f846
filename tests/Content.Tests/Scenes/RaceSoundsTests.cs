using Content.Course;
using Platform.Audio;
using Platform.Core;

namespace Content.Tests.Scenes;

/// <summary>
/// A race's result is heard, and only it: the win jingle or the fail tone starts in the frame the result comes
/// in, and every other sound of the race stops then and does not start again.
/// </summary>
public sealed class RaceSoundsTests
{
    // A win over the frozen opponent; a poor wheel's loss; and a race on lava pits, where the player's wheel
    // sizzles up to the result (the opponent gets there first), whichever it is.
    [Theory]
    [InlineData(false, DrawnShape.Circle, true)]
    [InlineData(false, DrawnShape.Zigzag, false)]
    [InlineData(true, DrawnShape.Circle, true)]
    public void TheResultsSoundStartsWithTheResultAndEverythingElseGoesQuiet(bool lava, DrawnShape shape, bool freeze)
    {
        using var race = new RaceDriver();
        if (lava)
        {
            CourseChoice.OnlyPieces(race.Engine, [CoursePieces.LavaPit]);
        }

        race.Boot();
        var audio = (HeadlessAudioBackend)race.Engine.GetModule<AudioModule>()!.Backend;
        race.Draw(shape);
        if (freeze)
        {
            race.FreezeOpponent();
        }

        float lastSizzle = float.NegativeInfinity;
        float end = Time.TimeSinceStart + 90f;
        while (race.Results.Count == 0 && Time.TimeSinceStart < end)
        {
            Assert.False(audio.IsPlayingClip(ContentSounds.WinJingle) || audio.IsPlayingClip(ContentSounds.FailTone), "a result's sound before the result");
            if (audio.IsPlayingClip(ContentSounds.Sizzle))
            {
                lastSizzle = Time.TimeSinceStart;
            }

            race.Engine.Step();
        }

        Assert.Single(race.Results);
        bool won = race.Results[0] == RaceOutcome.Won;

        // The sizzle comes again every second or two while the wheel lies in the lava.
        Assert.True(!lava || Time.TimeSinceStart - lastSizzle < 2.5f, $"the lava was not sizzling at the result, so its silence shows nothing (last at {lastSizzle} s, result at {Time.TimeSinceStart} s)");
        Assert.True(audio.IsPlayingClip(won ? ContentSounds.WinJingle : ContentSounds.FailTone), $"the {(won ? "win jingle" : "fail tone")} does not start with the result");
        Assert.False(audio.IsPlayingClip(won ? ContentSounds.FailTone : ContentSounds.WinJingle));

        // Behind the panel, for longer than the catch-up booster's cool-down, only the result's own sound: no
        // sizzle though the wheel still lies in the lava.
        Assert.Equal(1, audio.VoiceCount);
        int plays = audio.PlayCount;
        race.Engine.Step(60 * 10);
        Assert.Equal(plays, audio.PlayCount);
        Assert.Equal(0, audio.VoiceCount);
        Assert.Empty(race.Log.Errors);
    }
}
