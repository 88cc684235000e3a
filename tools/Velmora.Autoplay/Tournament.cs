using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Velmora.Levels.Generated;

namespace Velmora.Autoplay;

/// <summary>Many autoplayed runs at once, one world per run on a thread of its own, every core busy; and their figures.</summary>
internal static class Tournament
{
    /// <summary>Plays every level at every skill <paramref name="runs"/> times; run i of a level and skill uses seed <paramref name="firstSeed"/> + i.</summary>
    /// <param name="generated">A generated level played in place of each level's.</param>
    public static IReadOnlyList<RunResult> Play(IReadOnlyList<int> levels, IReadOnlyList<Skill> skills, int runs, int firstSeed, string? contentDirectory,
        (int Width, int Height)? screen = null, PlayInput input = PlayInput.Touch, GeneratedLevel? generated = null)
    {
        var jobs = (from level in levels from skill in skills from run in Enumerable.Range(0, runs) select (level, skill, seed: firstSeed + run)).ToList();
        var results = new ConcurrentBag<RunResult>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        Parallel.ForEach(jobs, options, job => results.Add(GameRun.Play(job.level, job.skill, job.seed, contentDirectory, screen, input, generated)));
        return results.OrderBy(r => r.Level).ThenBy(r => Index(skills, r.Skill)).ThenBy(r => r.Seed).ToList();
    }

    /// <summary>One line per level and skill: wins, the averages of a run, and the best run's seed.</summary>
    public static string Details(IReadOnlyList<RunResult> results)
    {
        var text = new StringBuilder();
        text.AppendLine("level  skill     wins    pizzas  coins  reward  hits   best run");
        foreach (var group in results.GroupBy(r => (r.Level, r.Skill)))
        {
            var runs = group.ToList();
            var best = runs.Order(Comparer<RunResult>.Create(RunResult.CompareBest)).First();
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{group.Key.Level,5}  {group.Key.Skill.Name,-8}  {runs.Count(r => r.Won),3}/{runs.Count,-3}  {runs.Average(r => r.PizzasAtFinish),6:0.0}  {runs.Average(r => r.Coins),5:0.0}  {runs.Average(r => r.Reward),6:0.0}  {runs.Average(r => r.Hits),4:0.0}   seed {best.Seed}: {(best.Won ? "won" : "lost")}, {best.PizzasAtFinish} pizzas, {best.Coins} coins, reward {best.Reward}, {best.Hits} hits"));
        }
        foreach (var failed in results.Where(r => r.Failure is not null))
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"level {failed.Level} {failed.Skill.Name} seed {failed.Seed} failed: {failed.Failure}"));
        return text.ToString();
    }

    /// <summary>The difficulty curve: the share of runs won, by level, one column per skill, as a Markdown table.</summary>
    public static string Curve(IReadOnlyList<RunResult> results)
    {
        var skills = results.Select(r => r.Skill).Distinct().ToList();
        var text = new StringBuilder();
        text.AppendLine("| Level | " + string.Join(" | ", skills.Select(s => s.Name)) + " |");
        text.AppendLine("|---:|" + string.Concat(skills.Select(_ => "---:|")));
        foreach (var level in results.GroupBy(r => r.Level))
        {
            var cells = skills.Select(skill =>
            {
                var runs = level.Where(r => r.Skill == skill).ToList();
                return runs.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * runs.Count(r => r.Won) / runs.Count:0}%");
            });
            text.AppendLine($"| {level.Key} | " + string.Join(" | ", cells) + " |");
        }
        return text.ToString();
    }

    private static int Index(IReadOnlyList<Skill> skills, Skill skill)
    {
        for (int i = 0; i < skills.Count; i++)
            if (skills[i] == skill) return i;
        return skills.Count;
    }
}
