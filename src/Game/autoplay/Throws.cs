using System.Numerics;

namespace Velmora.Autoplay;

/// <summary>
/// The flight of a thrown pizza, worked backwards: a swipe of (dx, dy) viewport units throws a pizza of mass m
/// with the velocity 10 (dx, dy + 0.2, 1) / m, which gravity then bends; there is no drag.
/// </summary>
internal static class Throws
{
    public const float Gravity = 9.81f;
    private const float Impulse = 10f;
    private const float Lift = 0.2f;

    /// <summary>Seconds a throw from <paramref name="launchZ"/> takes to come level with <paramref name="targetZ"/>.</summary>
    public static float FlightSeconds(float launchZ, float targetZ, float mass) => MathF.Max(0.05f, (targetZ - launchZ) * mass / Impulse);

    /// <summary>The swipe that takes a pizza from <paramref name="launch"/> through <paramref name="target"/>.</summary>
    public static Vector2 SwipeThrough(Vector3 launch, Vector3 target, float mass)
    {
        float flight = FlightSeconds(launch.Z, target.Z, mass);
        float speed = Impulse / mass;
        return new Vector2(
            (target.X - launch.X) / (speed * flight),
            (target.Y - launch.Y + 0.5f * Gravity * flight * flight) / (speed * flight) - Lift);
    }
}
