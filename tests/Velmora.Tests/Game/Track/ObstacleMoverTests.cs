/*
 * Tests two kinds of moving obstacle in a bare world, without the runner or the game states. One
 * follows waypoints with a tween and may turn to face its way; the other circles a centre object.
 * Each test places objects with At, loads them, steps the world by whole physics steps and
 * compares positions or axes with values worked out from plain vectors. The world is new for each
 * test and disposed after it.
 */
using System.Numerics;
using Velmora.Levels.Obstacles;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.Tweening;

namespace Velmora.Tests.Game.Track;

public sealed class ObstacleMoverTests : IDisposable
{
    /// <summary>
    /// Where the path movers are placed, and so the point their path must return to.
    /// </summary>
    private static readonly Vector3 Own = new(1f, 0.5f, 20f);
    private readonly World _world = new(KeyValueStore.InMemory());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object has no parent, so its local position is also its world position.
    /// </summary>
    private static GameObject At(string name, Vector3 position)
    {
        var gameObject = new GameObject(name);
        gameObject.Transform.LocalPosition = position;
        return gameObject;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The second case has no waypoints at all: the path is then just the mover's own position
    /// twice, and a tween must still be running. The first case gives five points, three waypoints
    /// and the own position twice.
    /// </summary>
    public static TheoryData<Vector3[]> Waypoints => new()
    {
        new[] { new Vector3(-2f, 0.5f, 22f), new Vector3(0f, 0.5f, 26f), new Vector3(2f, 0.5f, 22f) },
        Array.Empty<Vector3>(),
    };

    [Theory]
    [MemberData(nameof(Waypoints))]
    public void A_path_mover_starts_at_its_start_step_along_its_waypoints_and_back_to_where_it_stands_twice(Vector3[] waypoints)
    {
        var points = waypoints.Select((position, i) => At($"Waypoint{i}", position)).ToList();
        var moving = At("Mover", Own);
        var mover = moving.AddComponent<ObstacleMover>();
        mover.Waypoints = points.Select(p => p.Transform).ToArray();
        _world.LoadScene([.. points, moving]);

        // The path and tween are read only after one step, since the mover sets them up when it
        // starts and not when it is loaded.
        _world.Step(World.FixedDeltaTime);

        Assert.Equal(waypoints.Append(Own).Append(Own).ToArray(), mover.Path);
        Assert.True(mover.Tween!.IsActive);
    }

    /// <summary>
    /// (2, 1, 2) has length 3, so this is a unit vector and can be compared directly with a rotated
    /// axis.
    /// </summary>
    private static readonly Vector3 Heading = new Vector3(2f, 1f, 2f) / 3f;
    private static readonly Quaternion Placed = Rotation.Euler(0f, 30f, 0f);

    // Out along Heading to one waypoint in the first second, back in the next; rows: mode, seconds, where +z and +x point.
    public static TheoryData<PathMode, float, Vector3, Vector3> Facings => new()
    {
        { PathMode.Ignore, 0.5f, Vector3.Transform(Vector3.UnitZ, Placed), Vector3.Transform(Vector3.UnitX, Placed) },
        { PathMode.Full3D, 0.5f, Heading, Vector3.Normalize(new Vector3(1f, 0f, -1f)) },
        { PathMode.Full3D, 1.5f, -Heading, Vector3.Normalize(new Vector3(-1f, 0f, 1f)) },
        { PathMode.TopDown2D, 0.5f, Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Normalize(new Vector3(1f, 0f, -1f)) },
        { PathMode.TopDown2D, 1.5f, Vector3.Normalize(new Vector3(-1f, 0f, -1f)), Vector3.Normalize(new Vector3(-1f, 0f, 1f)) },
        { PathMode.SideView2D, 0.5f, Vector3.UnitZ, Vector3.Normalize(new Vector3(2f, 1f, 0f)) },
        { PathMode.SideView2D, 1.5f, Vector3.UnitZ, Vector3.Normalize(new Vector3(-2f, -1f, 0f)) },
    };

    /// <summary>
    /// Expected axes come from Heading with one component dropped. TopDown2D drops y, so (2, 0, 2)
    /// normalises to (1, 0, 1) / √2; SideView2D drops z and points +x along (2, 1, 0) while +z
    /// stays put. Full3D keeps the whole heading, with +x along up × heading. On the way back the
    /// signs flip, and Ignore leaves the 30-degree yaw alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Facings))]
    public void A_path_mover_faces_the_way_it_moves_in_its_path_modes_plane_or_keeps_its_rotation(
        PathMode mode, float seconds, Vector3 forward, Vector3 right)
    {
        // Three units along Heading is (2, 1, 2), so the waypoint is at (3, 1.5, 22). With a move
        // time of 2 seconds, 0.5 and 1.5 fall in the middle of the way out and the way back, clear
        // of the turning point.
        var waypoint = At("Waypoint", Own + Heading * 3f);
        var moving = At("Mover", Own);
        moving.Transform.LocalRotation = Placed;
        var mover = moving.AddComponent<ObstacleMover>();
        mover.Waypoints = [waypoint.Transform];
        mover.MoveTime = 2f;
        mover.PathMode = mode;
        _world.LoadScene([waypoint, moving]);

        // Rounding matters: 1.5 / 0.02 should be 75 frames, but a float quotient just below that
        // would be cut to 74 by the cast.
        for (int frame = (int)MathF.Round(seconds / World.FixedDeltaTime); frame > 0; frame--) _world.Step(World.FixedDeltaTime);

        var rotation = moving.Transform.Rotation;
        // Two axes are enough to pin down the rotation, because the third follows from them.
        AssertNear(forward, Vector3.Transform(Vector3.UnitZ, rotation));
        AssertNear(right, Vector3.Transform(Vector3.UnitX, rotation));
    }

    /// <summary>
    /// The last column is the speed times the 0.02-second step: 90 × 0.02 = 1.8 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 90f, 0f, 0f, 2f, 1.8f)]    // up axis, positive: the front of the centre turns right
    [InlineData(0f, 1f, 0f, -90f, 0f, 0f, 2f, -1.8f)]  // the sign turns the other way
    [InlineData(0f, 0f, 1f, 90f, 2f, 0f, 0f, 1.8f)]    // about forward: right turns up
    public void A_circling_mover_turns_by_its_speed_times_the_physics_step_about_its_centre_by_the_left_hand_rule(
        float axisX, float axisY, float axisZ, float degreesPerSecond, float offsetX, float offsetY, float offsetZ, float degreesPerStep)
    {
        var centre = At("Centre", new Vector3(0f, 1f, 10f));
        var offset = new Vector3(offsetX, offsetY, offsetZ);
        var moving = At("Circler", centre.Transform.Position + offset);
        var mover = moving.AddComponent<CircularObstacleMover>();
        var axis = new Vector3(axisX, axisY, axisZ);
        mover.Waypoint = centre.Transform;
        mover.Axis = axis;
        mover.AnglePerSeconds = degreesPerSecond;
        _world.LoadScene([centre, moving]);

        // Frames of two physics steps each: the turn goes with the physics step, not the frame.
        for (int frame = 1; frame <= 2; frame++)
        {
            _world.Step(2 * World.FixedDeltaTime);
            // Each frame holds two steps, so the total turn is 3.6 degrees after the first and 7.2
            // after the second. The mover starts unrotated, so the same turn is expected of its
            // offset and of its own rotation.
            var turn = Rotation.AngleAxis(degreesPerStep * 2 * frame, axis);
            AssertNear(centre.Transform.Position + Vector3.Transform(offset, turn), moving.Transform.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(turn, moving.Transform.Rotation)) > 1f - 1e-6f, $"turned to {moving.Transform.Rotation}");
        }
        // Checks the direction without AngleAxis, so a flipped sign there cannot hide. In the
        // first row (0, 1, 0) × (0, 0, 2) = (2, 0, 0), so a positive speed must carry the mover
        // towards +x; multiplying by the speed makes the check hold for negative speeds too.
        var sideways = Vector3.Cross(axis, offset);
        Assert.True(Vector3.Dot(moving.Transform.Position - centre.Transform.Position, sideways) * degreesPerSecond > 0f,
            "a positive speed turns the offset towards axis × offset");

        // The centre is read afresh every step.
        centre.Transform.Position += new Vector3(5f, 0f, 0f);
        // Measured after the centre has jumped: the mover was not carried along, so its offset is
        // now different and the next turn must start from that one.
        var before = moving.Transform.Position - centre.Transform.Position;
        _world.Step(World.FixedDeltaTime);
        AssertNear(centre.Transform.Position + Vector3.Transform(before, Rotation.AngleAxis(degreesPerStep, axis)), moving.Transform.Position);
    }
}
