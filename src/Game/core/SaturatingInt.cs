namespace QuendralCore.Utils;

/// <summary>
/// Sums for the player's counters (level numbers, coins): a counter at its largest value stays there
/// instead of wrapping round to a negative one.
/// </summary>
public static class SaturatingInt
{
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
