/*
 * Checks random draws by their statistics over 50,000 samples from fixed seeds, and that a world's
 * seed alone decides its sequence.
 */
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Mathematics;

public sealed class RandomSourceTests
{
    [Fact]
    public void A_range_draw_stays_within_its_ends_and_spreads_evenly_between_them()
    {
        var random = new RandomSource(11);
        var draws = Enumerable.Range(0, 50_000).Select(_ => random.Range(-0.3f, 0.3f)).ToArray();

        Assert.All(draws, d => Assert.InRange(d, -0.3f, 0.3f));
        // Draws must come near both ends: the top 0.001 of a range 0.6 wide should get about 83 of
        // the 50,000.
        Assert.True(draws.Min() < -0.299f && draws.Max() > 0.299f);
        Assert.InRange(draws.Count(d => d < 0f) / (double)draws.Length, 0.49, 0.51);
    }

    [Fact]
    public void A_point_in_the_unit_circle_is_uniform_over_the_disc_not_over_the_radius()
    {
        var random = new RandomSource(12);
        var points = Enumerable.Range(0, 50_000).Select(_ => random.InsideUnitCircle()).ToArray();

        Assert.All(points, p => Assert.True(p.Length() <= 1f + 1e-6f));
        // The inner half of the radius holds a quarter of the disc's area.
        Assert.InRange(points.Count(p => p.Length() < 0.5f) / (double)points.Length, 0.24, 0.26);
        // One quadrant holds a quarter of the disc, so this catches points that favour a
        // direction, which the radius check cannot see.
        Assert.InRange(points.Count(p => p.X < 0f && p.Y < 0f) / (double)points.Length, 0.24, 0.26);
    }

    [Fact]
    public void A_world_made_with_a_seed_repeats_its_draws()
    {
        var first = new World(randomSeed: 5);
        var expected = Enumerable.Range(0, 5).Select(_ => first.Random.Range(0f, 1f)).ToArray();
        first.Dispose();
        using var second = new World(randomSeed: 5);

        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => second.Random.Range(0f, 1f)));
    }
}
