using System.Globalization;
using Xunit.Abstractions;

namespace Play.Tests;

/// <summary>
/// Level change after level change by the bot, past the end of the level list, wins and retries mixed: nothing of
/// a finished level stays behind. CI makes 20 changes; SCRIBBLE_RACER_SOAK_CHANGES sets another count.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    /// <summary>The managed heap may not grow by this much from the 20th change to the last.</summary>
    private const long HeapAllowance = 2L << 20;

    private static int Changes => int.TryParse(Environment.GetEnvironmentVariable("SCRIBBLE_RACER_SOAK_CHANGES"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 20;

    [Fact]
    public void LevelChangesByTheBotLeaveNothingBehind()
    {
        int changes = Changes;
        // From level 8 on, so that even the 20 changes of CI run past the end of the level list (15 levels).
        using var bot = new Bot(8);
        var records = new List<SoakRecord>(changes + 1);
        bot.WaitForRace(bot.Level);
        bot.Engine.Step(5);
        records.Add(SoakRecord.Take(0, "start", bot.Engine, bot.Data));
        for (int change = 1; change <= changes; change++)
        {
            // Every fourth race a zigzag, which loses and is retried; the clean circle wins the others.
            var drawer = change % 4 == 0 ? DrawerKind.Zigzag : DrawerKind.CleanCircle;
            int level = bot.Level;
            var (won, _, _) = bot.PlayAttempt(level, drawer, change);
            bot.Press(won ? "NextButton" : "RetryButton", level);
            bot.WaitForRace(bot.Level);
            bot.Engine.Step(5);
            records.Add(SoakRecord.Take(change, won ? "next" : "retry", bot.Engine, bot.Data));
        }

        string report = string.Join(Environment.NewLine, records);
        output.WriteLine(report);
        Assert.Empty(bot.Errors.Since(0));
        Assert.Contains(records, r => r.How == "retry");
        Assert.True(records[^1].Level > bot.Data.LevelSystem.TotalLevelCount || changes < 20, $"the soak runs past the end of the level list:{Environment.NewLine}{report}");

        // From the 20th change on nothing that a level makes may pile up.
        int settled = Math.Min(19, changes - 1);
        var baseline = records.Take(settled + 1).ToList();
        foreach (var record in records.Skip(settled + 1))
        {
            foreach (var (name, value) in record.FixedCounts())
            {
                int most = baseline.Max(b => b.FixedCounts().First(c => c.Name == name).Value);
                Assert.True(value <= most, $"{name} grew to {value} at change {record.Change} (at most {most} before):{Environment.NewLine}{report}");
            }
        }

        // A retry lays the same course again: everything the level holds comes back to the same counts.
        for (int i = 1; i < records.Count; i++)
        {
            if (records[i].How == "retry")
            {
                Assert.True(records[i].CourseCounts().Where(c => c.Name != nameof(SoakRecord.Colliders)).SequenceEqual(records[i - 1].CourseCounts().Where(c => c.Name != nameof(SoakRecord.Colliders))) || records[i - 1].Level != records[i].Level, $"the retry at change {records[i].Change} holds other counts than the race before:{Environment.NewLine}{report}");
            }
        }

        Assert.True(records[^1].Heap - records[settled].Heap < HeapAllowance, $"the managed heap grew by {(records[^1].Heap - records[settled].Heap) / 1048576.0:0.00} MB:{Environment.NewLine}{report}");
    }
}
