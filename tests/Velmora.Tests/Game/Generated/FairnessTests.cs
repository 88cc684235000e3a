/*
 * Puts Fairness.IsFair to work in both its uses: as the test that ChallengeLevels.Daily and
 * Endless apply to candidates while they look for a seed, and called directly on levels built to
 * be refused. The daily and endless tests show that the search ends with a level, the refusal test
 * that the rule can say no. The daily test also pins which attempt wins on each day, so a change
 * in generation or in the rule that shifts a choice shows up here.
 */
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Levels.Generated;

namespace Velmora.Tests.Game.Generated;

/// <summary>The rule a generated level passes before it is offered: the checker, the regular skill's wins, the beginner's losses.</summary>
public sealed class FairnessTests
{
    // The attempt each day of the week settles on: the same on every run, since every run of the rule plays the same seeds.
    private static readonly int[] WeekAttempts = [0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// Daily returns only the chosen level, so the attempt number is found afterwards by making the
    /// day's candidates again and comparing seeds.
    /// </summary>
    [Fact]
    public void A_week_of_days_passes_the_rule_at_the_same_seeds_on_every_run()
    {
        // Position i in this list and in WeekAttempts is the same day: 0 is 4 January 2027, 6 is
        // 10 January.
        var week = Enumerable.Range(0, 7).Select(new DateOnly(2027, 1, 4).AddDays).ToList();

        var attempts = week.Select(day =>
        {
            var chosen = ChallengeLevels.Daily(day, level => Fairness.IsFair(level, index: 0));
            Assert.NotNull(chosen);
            // First throws when no attempt has the chosen seed, so a level from outside the day's
            // candidates fails the test too.
            return Enumerable.Range(0, ChallengeLevels.MaxAttempts).First(attempt => ChallengeLevels.DailyCandidate(day, attempt).Seed == chosen.Seed);
        }).ToList();

        Assert.Equal(WeekAttempts, attempts);
    }

    [Theory]
    [InlineData(ChallengeLevels.FirstEndlessIndex)]
    [InlineData(ChallengeLevels.FirstEndlessIndex + 18)]
    public void Endless_levels_from_the_first_to_the_hardest_find_a_fair_seed(int levelIndex) =>
        Assert.NotNull(ChallengeLevels.Endless(levelIndex, level => Fairness.IsFair(level, levelIndex)));

    public static TheoryData<string, Func<GeneratedLevel>> UnfairLevels => new()
    {
        { "so easy that the beginner never loses", () => LevelGenerator.Generate("Easy", seed: 7, difficulty: 0) },
        { "a target above the pizzas it holds, which the checker reports", () => WithTarget(ChallengeLevels.DailyCandidate(new DateOnly(2027, 1, 4), 0), 99) },
        { "a file that does not load", () => new GeneratedLevel("Broken", 0, 0, Encoding.UTF8.GetBytes("{ \"root\": { \"name\": \"Broken\" } }")) },
    };

    [Theory]
    [MemberData(nameof(UnfairLevels))]
    public void The_rule_refuses_a_level(string why, Func<GeneratedLevel> level)
    {
        Assert.False(Fairness.IsFair(level(), index: 0), why);
    }

    /// <summary>
    /// The record copy keeps name, seed and difficulty and changes only the bytes, so the level
    /// differs from a generated one in its target alone.
    /// </summary>
    private static GeneratedLevel WithTarget(GeneratedLevel level, int target) => level with
    {
        Json = Encoding.UTF8.GetBytes(Regex.Replace(Encoding.UTF8.GetString(level.Json), "\"_targetPizzasCount\": \\d+", $"\"_targetPizzasCount\": {target}")),
    };
}
