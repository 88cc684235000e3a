using System.Globalization;
using Velmora.Platform.Storage;

namespace Velmora.Levels.Generated;

/// <summary>How a run of a challenge ended; a better one is a win, then more coins, then fewer hits.</summary>
public readonly record struct ChallengeResult(bool Won, int Coins, int Hits)
{
    public bool IsBetterThan(ChallengeResult other) => (Won, Coins, -Hits).CompareTo((other.Won, other.Coins, -other.Hits)) > 0;
}

/// <summary>
/// The daily challenge's best result of each day and its streak of days won, and the furthest endless level won:
/// kept in a save file of their own beside the progress, with the progress's atomic writes and its handling of a
/// damaged file, so that no challenge ever touches the saved progress.
/// </summary>
public sealed class ChallengeRecords
{
    public const string FileName = "challenges.json";

    private const string StreakKey = "Daily/Streak";
    private const string LastWonKey = "Daily/LastWonDay";
    private const string EndlessBestKey = "Endless/BestLevel";

    private readonly KeyValueStore _store;

    private ChallengeRecords(KeyValueStore store) => _store = store;

    /// <summary>The records in the folder of <paramref name="progress"/>'s save; in memory when the progress lives in memory.</summary>
    public static ChallengeRecords Beside(KeyValueStore progress) =>
        new(progress.FilePath is { } path ? KeyValueStore.Open(Path.GetDirectoryName(path)!, FileName) : KeyValueStore.InMemory());

    /// <summary>The save file, or null for records that live only in memory.</summary>
    public string? FilePath => _store.FilePath;

    /// <summary>The best result of <paramref name="day"/>'s challenge, or null before any run of it ended.</summary>
    public ChallengeResult? BestOn(DateOnly day)
    {
        string key = DayKey(day);
        if (!_store.HasKey(key + "Coins")) return null;
        return new ChallengeResult(_store.GetInt(key + "Won") == 1, Math.Max(0, _store.GetInt(key + "Coins")), Math.Max(0, _store.GetInt(key + "Hits")));
    }

    /// <summary>Days won in a row up to <paramref name="today"/>: a streak lasts while yesterday or today was won.</summary>
    public int StreakOn(DateOnly today)
    {
        int lastWon = _store.GetInt(LastWonKey, int.MinValue);
        return lastWon == today.DayNumber || lastWon == today.DayNumber - 1 ? Math.Max(0, _store.GetInt(StreakKey)) : 0;
    }

    /// <summary>The furthest endless level won, counted as the game shows it; 0 before any.</summary>
    public int EndlessBest => Math.Max(0, _store.GetInt(EndlessBestKey));

    /// <summary>Keeps <paramref name="result"/> if it beats the day's best, and a win carries the streak on from yesterday.</summary>
    public void RecordDaily(DateOnly day, ChallengeResult result)
    {
        if (BestOn(day) is not { } best || result.IsBetterThan(best))
        {
            string key = DayKey(day);
            _store.SetInt(key + "Won", result.Won ? 1 : 0);
            _store.SetInt(key + "Coins", result.Coins);
            _store.SetInt(key + "Hits", result.Hits);
        }
        if (result.Won && _store.GetInt(LastWonKey, int.MinValue) is var lastWon && lastWon < day.DayNumber)
        {
            _store.SetInt(StreakKey, lastWon == day.DayNumber - 1 ? StreakOn(day) + 1 : 1);
            _store.SetInt(LastWonKey, day.DayNumber);
        }
        _store.Flush();
    }

    /// <param name="levelNumber">The endless level won, counted from 1 as the game shows it.</param>
    public void RecordEndless(int levelNumber)
    {
        if (levelNumber <= EndlessBest) return;
        _store.SetInt(EndlessBestKey, levelNumber);
        _store.Flush();
    }

    private static string DayKey(DateOnly day) => "Daily/" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "/";
}
