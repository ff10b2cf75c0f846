using System.Globalization;

namespace Play.Tests;

/// <summary>How the bot fared on one level: the last attempt's result, its game seconds and margin, the retries before it, the errors logged.</summary>
public sealed record LevelResult(int Level, bool Won, float GameSeconds, int Retries, float Margin, IReadOnlyList<string> Errors)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"level {Level,3}: {(Won ? "won " : "lost")} after {Retries} retries, {GameSeconds,5:0.0} s, margin {Margin,6:0.00}{(Errors.Count > 0 ? ", errors: " + string.Join(" / ", Errors) : string.Empty)}");
}
