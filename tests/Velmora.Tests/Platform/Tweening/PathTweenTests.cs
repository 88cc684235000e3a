/*
 * Moves one object along paths and checks where it stands after a known amount of world time. A
 * test starts a tween through Move, lets Run step the world in frames of a fixed length, then
 * compares Position with numbers worked out by hand. Nothing moves between steps, so the number of
 * frames stepped is the whole clock. xUnit builds a new instance for each test case, so a world,
 * its mover and any endless tween left running do not reach the next case.
 */
using System.Numerics;
using Velmora.Platform.Scene;
using Velmora.Platform.Tweening;

namespace Velmora.Tests.Platform.Tweening;

public sealed class PathTweenTests : IDisposable
{
    // A power of two, so frame times add up to the checked times exactly.
    private const float FrameTime = 1f / 64f;

    private readonly World _world = new();
    private readonly GameObject _mover;

    public PathTweenTests() => _mover = _world.CreateObject("Mover");

    public void Dispose() => _world.Dispose();

    private Vector3 Position => _mover.Transform.Position;

    /// <summary>
    /// The mover is placed before MovePath is called because a path starts from the position the
    /// object has at that moment. The start is therefore not among the path's points. The tween is
    /// returned so that a test can chain easing and loops or kill it.
    /// </summary>
    private Tween Move(Vector3 start, Vector3[] path, float duration, PathType pathType = PathType.Linear, int resolution = 10)
    {
        _mover.Transform.Position = start;
        return _mover.Transform.MovePath(path, duration, pathType, PathMode.Ignore, resolution);
    }

    /// <summary>
    /// Turns seconds into whole frames, so 0.25 s is 16 steps. A time that is no multiple of 1/64 s
    /// is rounded to the nearest frame, which would shift the expected positions; keep checked
    /// times on that grid.
    /// </summary>
    private void Run(float seconds)
    {
        for (int frames = (int)MathF.Round(seconds / FrameTime); frames > 0; frames--) _world.Step(FrameTime);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_linear_pass_runs_from_the_current_position_at_one_speed_over_segments_of_any_length()
    {
        // The segments are 4 and 2 units long, 6 units in 3 s, so each half second covers 1 unit
        // whichever segment it falls in. Equal time per segment would give other positions.
        var tween = Move(new Vector3(1, 0, 0), [new Vector3(5, 0, 0), new Vector3(5, 0, 2)], duration: 3f);

        var seen = new List<Vector3>();
        // The seventh sample is taken at 3.5 s, half a second after the end, to show that the
        // object stays on the last point.
        for (int i = 0; i < 7; i++)
        {
            Run(0.5f);
            seen.Add(Position);
        }

        Vector3[] expected = [new(2, 0, 0), new(3, 0, 0), new(4, 0, 0), new(5, 0, 0), new(5, 0, 1), new(5, 0, 2), new(5, 0, 2)];
        for (int i = 0; i < expected.Length; i++) AssertNear(expected[i], seen[i]);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 1f, 0.5f, 1.5f, 1f, 0.5f })]
    [InlineData(LoopType.Yoyo, new[] { 1f, 1.5f, 0.5f, 1f, 1.5f })]
    [InlineData(LoopType.Incremental, new[] { 1f, 2.5f, 3.5f, 5f, 6.5f })]
    public void Endless_loops_follow_each_pass_as_their_loop_type_says(LoopType loopType, float[] expectedX)
    {
        // A pass covers 2 units in 1 s. At 1.25 s the second pass is a quarter done: Restart is at
        // 0.5, Yoyo is on its way back at 2 - 0.5 = 1.5, and Incremental adds the finished pass to
        // reach 2 + 0.5 = 2.5.
        var tween = Move(Vector3.Zero, [new Vector3(2, 0, 0)], duration: 1f).SetEase(Ease.Linear).SetLoops(-1, loopType);

        float[] times = [0.5f, 1.25f, 1.75f, 2.5f, 3.25f];
        float elapsed = 0f;
        for (int i = 0; i < times.Length; i++)
        {
            // World time carries on between samples, so only the difference to the previous one is
            // run.
            Run(times[i] - elapsed);
            elapsed = times[i];
            AssertNear(new Vector3(expectedX[i], 0, 0), Position);
        }
        Assert.True(tween.IsActive);
    }

    /// <summary>
    /// An even number of Yoyo passes ends back at the start and an odd number at the far end. Three
    /// Incremental passes of 2 units end at 6.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 2f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 2f)]
    [InlineData(LoopType.Incremental, 3, 6f)]
    public void Counted_loops_stop_at_the_end_of_their_last_pass(LoopType loopType, int loops, float expectedX)
    {
        var tween = Move(Vector3.Zero, [new Vector3(2, 0, 0)], duration: 1f).SetLoops(loops, loopType);

        // Stops a quarter second before the last pass is over, where the tween must still be
        // active, then runs well beyond the end to catch an extra pass.
        Run(loops - 0.25f);
        Assert.True(tween.IsActive);
        Run(2f);

        AssertNear(new Vector3(expectedX, 0, 0), Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_pass_of_no_time_puts_the_object_at_the_path_s_end_at_once()
    {
        // Endless loops are asked for on purpose: passes that take no time could never use up a
        // frame, so the tween has to end on the last point instead of looping.
        var tween = Move(Vector3.Zero, [new Vector3(2, 0, 0), new Vector3(2, 0, 3)], duration: 0f).SetLoops(-1, LoopType.Restart);

        Run(0.5f);

        AssertNear(new Vector3(2, 0, 3), Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_curve_through_a_symmetric_path_reaches_its_middle_point_at_half_time_off_the_straight_line()
    {
        // The path mirrors itself about x = 1, so the middle point halves the curve's length and
        // an even speed reaches it at 1 s of 2. The first half second gives the quarter point.
        Move(Vector3.Zero, [new Vector3(1, 0, 1), new Vector3(2, 0, 0)], duration: 2f, PathType.CatmullRom);

        Run(0.5f);
        var quarter = Position;
        Run(0.5f);

        AssertNear(new Vector3(1, 0, 1), Position);
        // Straight segments would put the quarter point on the line x = z; the curve bulges outwards.
        Assert.True(quarter.Z - quarter.X > 0.05f, $"quarter point {quarter}");
    }

    [Fact]
    public void A_curve_passes_every_point_in_order_smoothly_and_at_one_speed()
    {
        Vector3[] path = [new(3, 0, 0), new(3, 0, 3), new(0, 0, 3), new(0, 0, 6)];
        var tween = Move(Vector3.Zero, path, duration: 4f, PathType.CatmullRom);

        // The start is kept as sample 0, so sample i is the position after i frames. The loop ends
        // only when the tween does, so the tween must not be given endless loops.
        var samples = new List<Vector3> { Position };
        while (tween.IsActive)
        {
            _world.Step(FrameTime);
            samples.Add(Position);
        }

        int previousIndex = 0;
        foreach (var point in path)
        {
            // Frames need not land exactly on a point. About 12 units in 256 frames is roughly
            // 0.05 a step, so the closest sample should lie within that distance.
            int nearest = Enumerable.Range(0, samples.Count).MinBy(i => Vector3.DistanceSquared(samples[i], point));
            Assert.True(Vector3.Distance(samples[nearest], point) < 0.05f, $"closest to {point} was {samples[nearest]}");
            // Strictly greater, so two points cannot share a sample and the first point cannot be
            // matched by the start.
            Assert.True(nearest > previousIndex, $"{point} was passed out of order");
            previousIndex = nearest;
        }
        var steps = samples.Zip(samples.Skip(1), (from, to) => to - from).ToList();
        // The median step serves as the reference speed, since a few odd steps hardly move it.
        float typicalStep = steps.Select(step => step.Length()).Order().ElementAt(steps.Count / 2);
        Assert.All(steps, step => Assert.InRange(step.Length(), typicalStep * 0.97f, typicalStep * 1.03f));
        // The angle between each step and the next. Rounding can push the dot product of two unit
        // vectors slightly above 1, where Acos gives NaN, hence the clamp.
        float sharpestTurn = steps.Zip(steps.Skip(1), (a, b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f))).Max();
        // Straight segments would turn 90 degrees at every corner; ten samples spread each corner's turn.
        Assert.True(sharpestTurn < 25f * MathF.PI / 180f, $"turned {sharpestTurn * 180f / MathF.PI} degrees in one frame");
    }

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void A_path_of_no_length_keeps_the_object_where_it_stands(PathType pathType)
    {
        var start = new Vector3(1, 2, 3);
        // Covers a path with no points and one whose points all equal the start. Both have zero
        // length, where working out a share of the distance could divide by zero. Running 1.5 s
        // also crosses the end of a pass, so Incremental must add nothing.
        foreach (var path in new[] { Array.Empty<Vector3>(), [start, start] })
        {
            Move(start, path, duration: 1f, pathType).SetLoops(-1, LoopType.Incremental);
            Run(1.5f);
            Assert.Equal(start, Position);
        }
    }

    [Fact]
    public void Killing_the_tween_or_destroying_its_object_or_an_ancestor_ends_it_where_it_is()
    {
        var killed = Move(Vector3.Zero, [new Vector3(2, 0, 0)], duration: 1f).SetLoops(-1, LoopType.Yoyo);
        Run(0.25f);
        killed.Kill();
        Run(0.25f);
        AssertNear(new Vector3(0.5f, 0, 0), Position);
        Assert.False(killed.IsActive);

        var level = _world.CreateObject("Level");
        var obstacle = _world.CreateObject("Obstacle", level.Transform);
        var destroyed = obstacle.Transform.MovePath([new Vector3(0, 0, 4)], 1f, PathType.CatmullRom, PathMode.Ignore, 10).SetLoops(-1, LoopType.Restart);
        Run(0.25f);
        var before = obstacle.Transform.Position;

        // Only the parent is destroyed, yet the child's tween must be inactive at once, before
        // another frame is stepped.
        _world.Destroy(level);
        Assert.False(destroyed.IsActive);
        Run(0.25f);
        Assert.Equal(before, obstacle.Transform.Position);
    }

    [Fact]
    public void An_easing_or_a_path_mode_that_tweens_do_not_have_is_refused_and_starts_nothing()
    {
        var tween = Move(Vector3.Zero, [new Vector3(2, 0, 0)], duration: 1f);
        Assert.Same(tween, tween.SetEase(Ease.Linear));

        var easing = Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetEase((Ease)1));
        // The object is created before MovePath throws, so it stays in the world and can be
        // checked below for not having moved.
        var mode = Assert.Throws<ArgumentOutOfRangeException>(() =>
            _world.CreateObject("Turner").Transform.MovePath([new Vector3(0, 0, 4)], 1f, PathType.Linear, (PathMode)4, 10));

        Assert.Contains("the only easing is Linear", easing.Message);
        Assert.Contains("the path modes Ignore, Full3D, TopDown2D and SideView2D", mode.Message);
        // The refused easing must leave the first tween running as it was: half of 2 units in half
        // a second.
        Run(0.5f);
        AssertNear(new Vector3(1, 0, 0), Position);
        Assert.Equal(Vector3.Zero, _world.Roots.Single(root => root.Name == "Turner").Transform.Position);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_the_tween_until_time_runs_again()
    {
        Move(Vector3.Zero, [new Vector3(2, 0, 0)], duration: 1f).SetLoops(-1, LoopType.Restart);
        Run(0.25f);

        _world.TimeScale = 0f;
        // A full second of frames is stepped, enough for a whole pass if the tween ignored the
        // time scale.
        Run(1f);
        AssertNear(new Vector3(0.5f, 0, 0), Position);

        _world.TimeScale = 1f;
        Run(0.25f);
        AssertNear(new Vector3(1f, 0, 0), Position);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        // The remainders by 2 and 3 together give every pairing of the two path types with loop
        // type values 0 to 2 within the first six movers.
        for (int i = 0; i < 8; i++)
        {
            var mover = _world.CreateObject($"Mover-{i}");
            mover.Transform.MovePath([new Vector3(i, 0, 1), new Vector3(i, 1, 2), new Vector3(0, 0, 0)], 0.7f,
                i % 2 == 0 ? PathType.CatmullRom : PathType.Linear, PathMode.Ignore, 10).SetLoops(-1, (LoopType)(i % 3));
        }
        // Runs past the first pass end at 0.7 s before measuring, so that one-time costs of first
        // use are not counted. The measured 2 s then cross further pass ends.
        Run(1f);

        Assert.Equal(0, ThreadAllocations.Of(() => Run(2f)));
    }
}
