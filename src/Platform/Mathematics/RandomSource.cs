using System.Numerics;

namespace Velmora.Platform.Mathematics;

/// <summary>
/// The game's random numbers. Ranges include both ends; draws happen in call order, so several draws
/// in one expression come out left to right. A seed makes the whole sequence repeatable.
/// </summary>
public sealed class RandomSource
{
    // Draws land on a grid of 2^24 + 1 points from 0 to 1, fine enough for a float and holding both ends.
    private const int UnitSteps = 1 << 24;

    private readonly Random _random;

    public RandomSource() : this(unchecked((int)DateTime.UtcNow.Ticks))
    {
    }

    public RandomSource(int seed) => _random = new Random(seed);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = Unit();
        // This form gives min and max exactly at t = 0 and t = 1.
        return min * (1f - t) + max * t;
    }

    /// <summary>A point uniform in the disc of radius 1 around the origin.</summary>
    public Vector2 InsideUnitCircle()
    {
        float radius = MathF.Sqrt(Unit());
        float angle = Unit() * MathF.Tau;
        return new Vector2(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
    }

    private float Unit() => _random.Next(UnitSteps + 1) / (float)UnitSteps;
}
