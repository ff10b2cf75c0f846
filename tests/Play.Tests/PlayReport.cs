using System.Globalization;
using System.Text;

namespace Play.Tests;

/// <summary>The bot's results over a run of levels, with the figures the tuning is judged by.</summary>
internal sealed class PlayReport
{
    public PlayReport(DrawerKind drawer, double frameLength, List<LevelResult> levels)
    {
        Drawer = drawer;
        FrameLength = frameLength;
        Levels = levels;
    }

    public DrawerKind Drawer { get; }

    public double FrameLength { get; }

    public List<LevelResult> Levels { get; }

    public int FirstTryWins => Levels.Count(l => l.Won && l.Retries == 0);

    public int Wins => Levels.Count(l => l.Won);

    /// <summary>
    /// Plays levels <paramref name="from"/> to <paramref name="to"/>: a win goes on with Next, as a player does; a
    /// level still lost after the retries is left, and the bot launches the game again with its progress at the
    /// next level.
    /// </summary>
    public static PlayReport Play(DrawerKind drawer, int from, int to, int maxRetries, double frameLength = 1.0 / 60.0)
    {
        var levels = new List<LevelResult>();
        Bot? bot = null;
        try
        {
            for (int level = from; level <= to; level++)
            {
                bot ??= new Bot(level, frameLength);
                var result = bot.PlayLevel(drawer, maxRetries);
                levels.Add(result);
                if (!result.Won)
                {
                    bot.Dispose();
                    bot = null;
                }
            }
        }
        finally
        {
            bot?.Dispose();
        }

        return new PlayReport(drawer, frameLength, levels);
    }

    /// <summary>The mean margin of the won levels whose numbers lie in <paramref name="from"/>..<paramref name="to"/>.</summary>
    public float MeanWinningMargin(int from, int to)
    {
        float sum = 0f;
        int count = 0;
        foreach (var level in Levels)
        {
            if (level.Won && level.Level >= from && level.Level <= to)
            {
                sum += level.Margin;
                count++;
            }
        }

        return count == 0 ? float.NaN : sum / count;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Drawer} at 1/{1.0 / FrameLength:0} s: {Wins} of {Levels.Count} won, {FirstTryWins} at the first try");
        for (int band = 0; band < 3; band++)
        {
            int from = (band * 10) + 1;
            text.Append(CultureInfo.InvariantCulture, $"; mean winning margin {from}-{from + 9}: {MeanWinningMargin(from, from + 9):0.00}");
        }

        text.AppendLine();
        foreach (var level in Levels)
        {
            text.AppendLine(level.ToString());
        }

        return text.ToString();
    }
}
