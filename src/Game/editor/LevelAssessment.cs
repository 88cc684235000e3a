using Velmora.Autoplay;
using Velmora.Levels.Generated;

namespace Velmora.Editor;

/// <summary>What the autoplay made of a level at one skill: the runs won of those played, and how far along the track the lost ones ended.</summary>
public sealed record SkillVerdict(string Skill, int Runs, int Won, IReadOnlyList<float> LostAt);

/// <summary>
/// What a level being made is put through in the background, each in worlds of its own: the content checker's look
/// (its problems name the objects at fault), and the autoplay's runs at the three skills. The level is played as a
/// level made in memory is, in place of the first.
/// </summary>
internal static class LevelAssessment
{
    /// <summary>Runs a skill: enough to tell an easy level from a hard one while the designer works, few enough to come back in seconds.</summary>
    public const int RunsPerSkill = 8;

    /// <summary>The checker's problems, without the level's name before each.</summary>
    public static IReadOnlyList<string> Check(byte[] json, string? contentDirectory)
    {
        var level = AsLevel(json);
        return ContentChecker.Check(level, index: 0, contentDirectory).Select(problem => problem[(problem.IndexOf("): ", StringComparison.Ordinal) + 3)..]).ToArray();
    }

    /// <param name="isWanted">Asked before each run and each of its frames: once the level has changed, the runs stop.</param>
    /// <exception cref="OperationCanceledException">The level changed meanwhile, and the runs were called off.</exception>
    public static IReadOnlyList<SkillVerdict> Play(byte[] json, string? contentDirectory, Func<bool> isWanted)
    {
        var level = AsLevel(json);
        return Skill.All.Select(skill =>
        {
            var results = new RunResult[RunsPerSkill];
            Parallel.For(0, RunsPerSkill, (run, loop) =>
            {
                if (isWanted()) results[run] = GameRun.Play(1, skill, seed: run + 1, contentDirectory, generated: level, isWanted: isWanted);
                else loop.Stop();
            });
            if (!isWanted()) throw new OperationCanceledException("the level changed");
            return new SkillVerdict(skill.Name, RunsPerSkill, results.Count(result => result.Won), results.Where(result => !result.Won).Select(result => result.EndZ).Order().ToArray());
        }).ToArray();
    }

    private static GeneratedLevel AsLevel(byte[] json) => new("editor-level", Seed: 0, Difficulty: 0, json);
}
