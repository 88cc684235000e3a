using System.Globalization;

namespace Velmora.Levels.Generated;

/// <summary>
/// Which generated level each day and each endless index plays: the first of a fixed line of seeds whose level
/// passes the fairness rule, so everyone gets the same one.
/// </summary>
public static class ChallengeLevels
{
    /// <summary>The levels after the twentieth are generated in endless play.</summary>
    public const int FirstEndlessIndex = 20;

    /// <summary>Seeds tried for one day or index before it is given up: far more than a level ever needs.</summary>
    public const int MaxAttempts = 12;

    // Somewhat past the middle of the shipped levels: the regular player wins most runs, a beginner often loses.
    private const int DailyDifficulty = 75;
    private const int EndlessFirstDifficulty = 40;
    private const int EndlessDifficultyStep = 3;
    // Beyond this the regular player wins too few runs of too many levels: endless play stays this hard from level 38 on.
    private const int EndlessMostDifficulty = 90;

    // Keep the daily and endless lines of seeds apart.
    private const ulong DailyLine = 0x4441_494C_5900_0000UL;
    private const ulong EndlessLine = 0x454E_444C_4553_5300UL;

    /// <summary>The day of the daily challenge: the date in UTC, the same everywhere at once.</summary>
    public static DateOnly Today(DateTime utcNow) => DateOnly.FromDateTime(utcNow.ToUniversalTime());

    /// <summary>The <paramref name="attempt"/>-th candidate for <paramref name="day"/>'s challenge, named after the day (Daily-2027-01-04).</summary>
    public static GeneratedLevel DailyCandidate(DateOnly day, int attempt) =>
        LevelGenerator.Generate("Daily-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), SeedOf(DailyLine, (ulong)day.DayNumber, attempt), DailyDifficulty);

    /// <summary>The <paramref name="attempt"/>-th candidate for the endless level at <paramref name="levelIndex"/>; harder further on.</summary>
    public static GeneratedLevel EndlessCandidate(int levelIndex, int attempt)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levelIndex, FirstEndlessIndex);
        int difficulty = (int)Math.Min(EndlessMostDifficulty, EndlessFirstDifficulty + (long)(levelIndex - FirstEndlessIndex) * EndlessDifficultyStep);
        return LevelGenerator.Generate($"Level-{levelIndex + 1L}", SeedOf(EndlessLine, (ulong)levelIndex, attempt), difficulty);
    }

    /// <summary>The day's challenge: its first candidate that <paramref name="isFair"/> passes, or null if none of the attempts does.</summary>
    public static GeneratedLevel? Daily(DateOnly day, Func<GeneratedLevel, bool> isFair) => FirstFair(attempt => DailyCandidate(day, attempt), isFair);

    public static GeneratedLevel? Endless(int levelIndex, Func<GeneratedLevel, bool> isFair) => FirstFair(attempt => EndlessCandidate(levelIndex, attempt), isFair);

    private static GeneratedLevel? FirstFair(Func<int, GeneratedLevel> candidate, Func<GeneratedLevel, bool> isFair)
    {
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var level = candidate(attempt);
            if (isFair(level)) return level;
        }
        return null;
    }

    private static ulong SeedOf(ulong line, ulong number, int attempt) => SeededRandom.Mix(line ^ SeededRandom.Mix(number) ^ (ulong)attempt);
}
