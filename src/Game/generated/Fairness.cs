using Velmora.Autoplay;
using Velmora.Platform.Content;
using Velmora.Platform.Diagnostics;

namespace Velmora.Levels.Generated;

/// <summary>
/// What a generated level must pass before it is offered: the content checker finds nothing, the autoplay at the
/// regular skill wins at least half of <see cref="Runs"/> runs, and the beginner loses at least one of as many.
/// Run i of each skill plays with seed i, so the verdict is the same wherever it is reached; the runs go on all cores
/// but one, and stop as soon as the verdict can no longer change.
/// </summary>
public static class Fairness
{
    public const int Runs = 40;

    // One core is left to the window, which goes on drawing the menu meanwhile.
    private static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };

    /// <param name="index">The level index it is played at, which sets the level number shown.</param>
    /// <param name="contentDirectory">Null reads the content shipped beside the program.</param>
    public static bool IsFair(GeneratedLevel level, int index, string? contentDirectory = null)
    {
        try
        {
            if (ContentChecker.Check(level, index, contentDirectory).Count > 0) return false;
        }
        catch (ContentException e)
        {
            Log.Warning($"A generated level does not load, so it is passed over: {e.Message}");
            return false;
        }
        return AtLeast(Runs / 2, seed => Play(Skill.Regular, seed).Won)
            && AtLeast(1, seed => Play(Skill.Beginner, seed) is { Won: false, Failure: null });

        RunResult Play(Skill skill, int seed) => GameRun.Play(index + 1, skill, seed, contentDirectory, generated: level);
    }

    /// <summary>Whether at least <paramref name="needed"/> of the runs with seeds 1 to <see cref="Runs"/> count.</summary>
    private static bool AtLeast(int needed, Func<int, bool> counts)
    {
        int yes = 0, no = 0;
        Parallel.For(1, Runs + 1, Workers, (seed, loop) =>
        {
            if (counts(seed))
            {
                if (Interlocked.Increment(ref yes) >= needed) loop.Stop();
            }
            else if (Interlocked.Increment(ref no) > Runs - needed)
            {
                loop.Stop();
            }
        });
        return yes >= needed;
    }
}
