using System.Collections.Concurrent;
using System.Globalization;
using CsCheck;
using Velmora.Fuzz;
using Velmora.Fuzz.Content;

namespace Velmora.Tests.Platform.Content;

/// <summary>
/// Mutated copies of the game's content, from a fixed seed, as the fuzz command makes them: the loader refuses a
/// mutant with a content error naming the damaged file or builds it, what it builds plays without an exception,
/// and nothing is deleted.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    private const ulong Seed = 20_251_224;

    private readonly string _root = Directory.CreateTempSubdirectory("velmora-content-cases-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Every_mutant_of_the_content_loads_or_fails_with_a_content_error()
    {
        const int Cases = 2000;
        var outcomes = Run(new ContentCases(ContentCases.ShippedFolder, maxCopies: 50, frames: 0, playsToTheEnd: false), Cases, parallel: true);
        // Both ways out are taken often, or the mutants test little.
        Assert.InRange(outcomes.Count(outcome => outcome is ContentOutcome.Played), Cases / 20, Cases - Cases / 20);
    }

    [Fact]
    public void Every_mutant_that_loads_plays_without_an_exception()
    {
        const int Cases = 200;
        var outcomes = Run(new ContentCases(ContentCases.ShippedFolder, maxCopies: 20, frames: 30, playsToTheEnd: true), Cases, parallel: false);
        int played = outcomes.Count(outcome => outcome is ContentOutcome.Played);
        Assert.True(played >= Cases / 20, $"only {played} of {Cases} mutants loaded");
    }

    /// <summary>Cases 0 to <paramref name="count"/> of the seed, the same mutants on every run and every thread; their outcomes.</summary>
    private List<Enum> Run(ContentCases cases, int count, bool parallel)
    {
        var outcomes = new ConcurrentBag<Enum>();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel ? -1 : 1 }, index =>
        {
            var @case = cases.Make(new PCG((uint)index, Seed));
            string folder = Directory.CreateDirectory(Path.Combine(_root, index.ToString(CultureInfo.InvariantCulture))).FullName;
            Verdict verdict;
            try
            {
                verdict = @case.Run(folder);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {index}, {@case.What}: {e}");
            }
            Assert.False(verdict.FilesDeleted, $"case {index}, {@case.What}: files were deleted");
            Assert.True(verdict.WrongResult is null, $"case {index}, {@case.What}: {verdict.WrongResult}");
            outcomes.Add(verdict.Outcome);
        });
        return outcomes.ToList();
    }
}
