/*
 * Holds the level generator to fixed output and to a fixed order of seeds. Digest folds a year of
 * daily levels into one hash, compared with YearDigest for levels made in order and for levels
 * made on several threads. Other tests load generated levels through GameStartup.LoadLevel, as
 * valid levels and as broken ones whose error text is checked. The rest pass small predicates to
 * ChallengeLevels.Daily to watch the search itself, and check number writing, endless difficulty
 * and regeneration from a seed.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Velmora.Levels.Generated;
using Velmora.Platform.Hosting;

namespace Velmora.Tests.Game.Generated;

/// <summary>The seeded generator: the same bytes for a day everywhere, levels that load, and the fairness rule's choice of seed.</summary>
public sealed class LevelGeneratorTests
{
    // Every daily level of 2027, first candidate of each day, hashed in day order; a change here changes every player's daily.
    private const string YearDigest = "7deca75cf0068bd10b8c53464cdc0105ce56859578e1b8c5acb43970473d8631";

    /// <summary>
    /// Every test that needs the year counts from here, and YearDigest holds only for this start.
    /// </summary>
    private static readonly DateOnly FirstDay = new(2027, 1, 1);

    /// <summary>
    /// 2027 has 365 days. The sequence is worked out afresh at each use and always runs in calendar
    /// order, which the digest depends on.
    /// </summary>
    private static IEnumerable<DateOnly> Year => Enumerable.Range(0, 365).Select(FirstDay.AddDays);

    /// <summary>
    /// Hashes the levels in the order given, so the same levels in another order give another
    /// digest.
    /// </summary>
    private static string Digest(IEnumerable<byte[]> levels)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var level in levels)
        {
            // The length goes in before the bytes so that the borders between levels count:
            // without it, [1, 2] then [3] would hash the same as [1] then [2, 3].
            hash.AppendData(BitConverter.GetBytes(level.Length));
            hash.AppendData(level);
        }
        // Lower-case hex, because the comparison with YearDigest is case-sensitive.
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    [Fact]
    public void A_year_of_days_gives_the_checked_in_bytes_on_every_thread()
    {
        var inOrder = Year.Select(day => ChallengeLevels.DailyCandidate(day, 0).Json).ToList();
        var onThreads = new ConcurrentDictionary<DateOnly, byte[]>();
        // Backwards and on up to eight threads, so a generator that leaned on the order of calls
        // or on state shared between them would give other bytes than the run in order.
        Parallel.ForEach(Year.Reverse(), new ParallelOptions { MaxDegreeOfParallelism = 8 }, day => onThreads[day] = ChallengeLevels.DailyCandidate(day, 0).Json);

        Assert.Equal(YearDigest, Digest(inOrder));
        // The threads finish in any order, so the levels are read back by day before they are
        // hashed.
        Assert.Equal(YearDigest, Digest(Year.Select(day => onThreads[day])));
        // Arrays compare by reference, which would make all 365 distinct whatever they held; as
        // hex strings they compare by content.
        Assert.Equal(365, inOrder.Select(Convert.ToHexString).Distinct().Count());
    }

    [Fact]
    public void Every_day_of_the_year_and_the_endless_levels_load_as_the_game_loads_its_levels()
    {
        // The first candidate of each day and of 40 endless levels in a row, without asking the
        // fairness rule.
        var levels = Year.Select(day => ChallengeLevels.DailyCandidate(day, 0))
            .Concat(Enumerable.Range(ChallengeLevels.FirstEndlessIndex, 40).Select(index => ChallengeLevels.EndlessCandidate(index, 0)));
        Parallel.ForEach(levels, level =>
        {
            var loaded = GameStartup.LoadLevel(GameSession.ShippedContentDirectory, level);
            Assert.Equal(level.Name, loaded.GameObject.Name);
            // Only pizzas on active objects count, so the target can be met with what the runner
            // finds on the track, and is never zero.
            Assert.InRange(loaded.TargetPizzasCount, 1, loaded.GameObject.GetComponentsInActiveDescendants<Velmora.Levels.PickUps.Pizza>().Count);
        });
    }

    /// <summary>
    /// Three stages of failure: text that does not parse, a tree whose root has no Level component,
    /// and a child whose prefab does not exist. The expected text is only the start of the message,
    /// so the last case pins the path to the child and leaves the wording after it free.
    /// </summary>
    [Theory]
    [InlineData("{ \"root\": ", "generated/Broken.json: invalid JSON")]
    [InlineData("{ \"root\": { \"name\": \"Broken\" } }", "generated/Broken.json: root: the level's root carries no Level component")]
    [InlineData("{ \"root\": { \"name\": \"Broken\", \"children\": [ { \"prefab\": \"pieces/none.json\" } ] } }", "generated/Broken.json: root.children[0]")]
    public void A_level_that_does_not_load_names_its_file_as_if_it_lay_in_the_content_folder(string json, string error)
    {
        var level = new GeneratedLevel("Broken", 0, 0, Encoding.UTF8.GetBytes(json));

        var thrown = Assert.Throws<Velmora.Platform.Content.ContentException>(() => GameStartup.LoadLevel(GameSession.ShippedContentDirectory, level));

        Assert.StartsWith(error, thrown.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Trailing zeros go and a small fraction keeps its leading one: 1250 gives 12.5, 1200 gives
    /// 12, 5 gives 0.05. The sign stands in front of the whole number, so -207 gives -2.07.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1250, "12.5")]
    [InlineData(1200, "12")]
    [InlineData(-207, "-2.07")]
    [InlineData(5, "0.05")]
    [InlineData(-50, "-0.5")]
    public void Hundredths_are_written_as_plain_decimals(int hundredths, string written) =>
        Assert.Equal(written, LevelGenerator.Decimal(hundredths));

    [Fact]
    public void Endless_levels_get_harder_and_start_after_the_twentieth()
    {
        var difficulties = Enumerable.Range(ChallengeLevels.FirstEndlessIndex, 30).Select(index => ChallengeLevels.EndlessCandidate(index, 0).Difficulty).ToList();

        // Equal to its own sorted copy means no level is easier than the one before it; neighbours
        // may be equally hard, which is why the next line asks for a rise from first to last.
        Assert.Equal(difficulties.Order(), difficulties);
        Assert.True(difficulties[^1] > difficulties[0]);
        // The index counts from zero and the name from one, so index 20 is Level-21 and 19, the
        // twentieth level, is refused.
        Assert.Equal("Level-21", ChallengeLevels.EndlessCandidate(20, 0).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => ChallengeLevels.EndlessCandidate(19, 0));
    }

    [Fact]
    public void The_rule_takes_the_next_seed_of_the_day_until_one_passes()
    {
        var day = new DateOnly(2027, 3, 14);
        var tried = new List<ulong>();

        // Refuses the first two candidates and takes the third, noting each seed it is shown.
        var chosen = ChallengeLevels.Daily(day, level =>
        {
            tried.Add(level.Seed);
            return tried.Count == 3;
        });

        // Shows that the search goes through attempts 0, 1 and 2 in order, skips none and stops at
        // the first that passes.
        Assert.Equal([.. Enumerable.Range(0, 3).Select(attempt => ChallengeLevels.DailyCandidate(day, attempt).Seed)], tried);
        Assert.Equal(ChallengeLevels.DailyCandidate(day, 2).Json, chosen!.Json);
        // When nothing passes, the search ends with null instead of running on.
        Assert.Null(ChallengeLevels.Daily(day, _ => false));
    }

    [Fact]
    public void Levels_differ_by_day_and_attempt_and_a_seed_makes_its_level_again()
    {
        var level = ChallengeLevels.DailyCandidate(FirstDay, 0);
        Assert.NotEqual(level.Json, ChallengeLevels.DailyCandidate(FirstDay, 1).Json);
        Assert.NotEqual(level.Json, ChallengeLevels.DailyCandidate(FirstDay.AddDays(1), 0).Json);
        // Seed and difficulty are not enough: the name is written into the references inside the
        // JSON, so it must be the day's own name for the bytes to match.
        Assert.Equal(level.Json, LevelGenerator.Generate("Daily-2027-01-01", level.Seed, level.Difficulty).Json);
        Assert.Contains("\"Daily-2027-01-01/Finish\"", Encoding.UTF8.GetString(level.Json), StringComparison.Ordinal);
    }
}
