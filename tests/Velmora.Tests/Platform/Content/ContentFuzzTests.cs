using System.Collections.Concurrent;
using CsCheck;

namespace Velmora.Tests.Platform.Content;

/// <summary>
/// Mutated copies of the game's content, from fixed seeds: the loader refuses a mutant with a content
/// error or builds it, and what it builds plays without an exception.
/// </summary>
public sealed class ContentFuzzTests
{
    private const ulong Seed = 20_251_224;

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly ContentMutator Mutator = ContentMutator.ForFolder(Shipped);

    [Fact]
    public void Every_mutant_of_the_content_loads_or_fails_with_a_content_error()
    {
        const int Cases = 2000;
        var outcomes = new ConcurrentBag<ContentOutcome>();
        var mutants = Mutator.Mutants(maxCopies: 50);
        var trials = new ThreadLocal<ContentTrial>(() => new ContentTrial(Shipped), trackAllValues: true);
        try
        {
            Parallel.For(0, Cases, index =>
            {
                var mutant = Mutant(mutants, index);
                try
                {
                    outcomes.Add(trials.Value!.Load(mutant));
                }
                catch (Exception e)
                {
                    throw new Xunit.Sdk.XunitException($"case {index}, {mutant}: {e}");
                }
            });
        }
        finally
        {
            foreach (var trial in trials.Values) trial.Dispose();
            trials.Dispose();
        }
        // Both ways out are taken often, or the mutants test little.
        Assert.InRange(outcomes.Count(outcome => outcome == ContentOutcome.Loaded), Cases / 20, Cases - Cases / 20);
    }

    [Fact]
    public void Every_mutant_that_loads_plays_without_an_exception()
    {
        const int Cases = 200;
        const int Frames = 30;
        var mutants = Mutator.Mutants(maxCopies: 20);
        using var trial = new ContentTrial(Shipped);
        int played = 0;
        for (int index = 0; index < Cases; index++)
        {
            var mutant = Mutant(mutants, index);
            try
            {
                // Loading the damaged file alone first is quicker for the many that the loader refuses.
                if (trial.Load(mutant) == ContentOutcome.Loaded && trial.Play(mutant, Frames) == ContentOutcome.Played) played++;
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {index}, {mutant}: {e}");
            }
        }
        Assert.True(played >= Cases / 20, $"only {played} of {Cases} mutants loaded");
    }

    /// <summary>Case <paramref name="index"/> of the seed: the same mutant on every run and every thread.</summary>
    private static ContentMutant Mutant(Gen<ContentMutant> mutants, int index) => mutants.Generate(new PCG((uint)index, Seed), null, out _);
}
