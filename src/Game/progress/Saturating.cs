namespace Velmora.PlayerFeatures;

/// <summary>
/// Sums of the economy's whole numbers (bank, coins, prices, level index) stop at the ends of an int instead of
/// wrapping: a save edited to huge values, or a multiplier bought without end, never turns a fortune into a debt.
/// </summary>
public static class Saturating
{
    public static int Add(int value, long amount) => Clamp(value + amount);

    public static int Subtract(int value, int amount) => Clamp((long)value - amount);

    /// <summary>The whole coins of a reward worked out in floating point (an infinite one included); NaN pays nothing.</summary>
    public static int WholeCoins(double reward) =>
        double.IsNaN(reward) ? 0 : (int)Math.Clamp(Math.Truncate(reward), int.MinValue, int.MaxValue);

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
