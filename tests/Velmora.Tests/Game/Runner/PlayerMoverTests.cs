/*
 * Checks the velocity the mover gives the runner from touches, a held steer axis and its two
 * movement flags. Each test has a fresh scene stepped once; it scripts a touch, steps frames and
 * reads the rigidbody's velocity or x. A scripted touch stays held for every later frame until it
 * is replaced or lifted, so the order of phases, flag changes and frames decides what the mover
 * sees.
 */
using System.Numerics;
using Velmora.Platform.Input;
using Velmora.PlayerFeatures;
using static Velmora.Tests.ScriptedTouches;

namespace Velmora.Tests.Game.Runner;

public sealed class PlayerMoverTests : IDisposable
{
    private const float Forward = TestScene.ForwardSpeed;
    private readonly TestScene _scene = new();

    public PlayerMoverTests() => _scene.Frame();

    public void Dispose() => _scene.Dispose();

    private float RunnerX => _scene.Mover.Rigidbody.Position.X;

    /// <summary>
    /// Sets the touch and steps exactly one frame with it. The touch is still down afterwards, so a
    /// test that wants the finger gone must call Lift too.
    /// </summary>
    private void Touch(TouchPhase phase, float x)
    {
        _scene.Touches.Hold(Finger(phase, x));
        _scene.Frame();
    }

    /// <summary>Touches down at the middle and drags by <paramref name="pixels"/> while the runner stands, so nothing has moved yet.</summary>
    private void DragWhileStanding(float pixels)
    {
        Touch(TouchPhase.Began, 512);
        Touch(TouchPhase.Moved, 512 + pixels);
    }

    // 4 units of sideways travel per view width; 1024 pixels per view width.
    [Theory]
    [InlineData(256, 0.1f, 8f, 8f)]     // 1 unit to go, 8 per unit
    [InlineData(-128, 0.1f, 8f, -4f)]
    [InlineData(256, 0.1f, 2f, 2f)]     // the gain is the designer's
    [InlineData(32, 0.125f, 8f, 1f)]    // exactly the dead band still pulls
    [InlineData(31, 0.125f, 8f, 0f)]    // inside it nothing does
    [InlineData(0, 0.1f, 8f, 0f)]
    public void The_sideways_speed_is_the_gain_times_the_offset_still_to_go_outside_the_dead_band(
        float dragPixels, float epsilon, float gain, float expectedSideSpeed)
    {
        _scene.Mover.VelocityEpsilon = epsilon;
        _scene.Mover.VelocityCoef = gain;
        DragWhileStanding(dragPixels);

        // Steering goes on only after the drag, so the whole offset is still to go in the frame
        // checked. For -128 pixels that is -128 / 1024 × 4 = -0.5 units, times 8 gives -4; 31
        // pixels make about 0.121, under the band of 0.125, and give 0.
        _scene.Mover.AbleToMove = true;
        Touch(TouchPhase.Stationary, 512 + dragPixels);

        Assert.Equal(new Vector3(expectedSideSpeed, 0f, Forward), _scene.Mover.Rigidbody.Velocity);
    }

    /// <summary>
    /// AbleToMove decides first and steers whatever IsMoveForward says; IsMoveForward alone runs
    /// straight ahead, ignoring the drag; with neither the runner stands.
    /// </summary>
    [Theory]
    [InlineData(true, false, 8f, Forward)]
    [InlineData(true, true, 8f, Forward)]
    [InlineData(false, true, 0f, Forward)]
    [InlineData(false, false, 0f, 0f)]
    public void The_flags_choose_steering_straight_ahead_or_standing(bool ableToMove, bool isMoveForward, float expectedX, float expectedZ)
    {
        DragWhileStanding(256);
        _scene.Mover.AbleToMove = ableToMove;
        _scene.Mover.IsMoveForward = isMoveForward;

        Touch(TouchPhase.Stationary, 768);

        Assert.Equal(new Vector3(expectedX, 0f, expectedZ), _scene.Mover.Rigidbody.Velocity);
    }

    [Theory]
    [InlineData(TouchPhase.Began)]
    [InlineData(TouchPhase.Ended)]
    public void A_run_started_before_any_touch_drifts_right_at_the_side_length_until_a_touch_begins_or_ends(TouchPhase firstPhase)
    {
        _scene.Mover.AbleToMove = true;

        // Fifty frames of 0.02 s are one second, so the distance drifted equals the speed.
        _scene.Frames(50);

        Assert.Equal(new Vector3(TestScene.SideMovementLength, 0f, Forward), _scene.Mover.Rigidbody.Velocity);
        Assert.Equal(TestScene.SideMovementLength, RunnerX, 1e-3f);

        Touch(firstPhase, 512);
        _scene.Touches.Lift();
        _scene.Frame();

        Assert.Equal(0f, _scene.Mover.Rigidbody.Velocity.X);
    }

    [Fact]
    public void Lifting_stops_the_runner_at_once_and_the_next_drag_pulls_it_from_where_it_stands()
    {
        _scene.Mover.AbleToMove = true;
        // The runner may already move here, so the drag frame carries it off x 0; the check that
        // whereLifted is above 0 relies on that.
        DragWhileStanding(256);
        Touch(TouchPhase.Ended, 768);
        float whereLifted = RunnerX;
        _scene.Touches.Lift();
        _scene.Frames(10);

        Assert.True(whereLifted > 0f);
        Assert.Equal(whereLifted, RunnerX);

        // Another 256 pixels, begun elsewhere on the screen, mean 1 unit from where the runner now
        // stands. Sixty frames let it settle; it stops once inside the dead band, hence the margin
        // of 0.1.
        Touch(TouchPhase.Began, 100);
        for (int i = 0; i < 60; i++) Touch(TouchPhase.Stationary, 356);

        Assert.InRange(RunnerX - whereLifted, 1f - 0.1f, 1f + 0.1f);
        Assert.Equal(0f, _scene.Mover.Rigidbody.Velocity.X);
    }

    [Fact]
    public void After_a_cancelled_touch_the_last_sideways_speed_stays_until_the_next_touch_begins()
    {
        _scene.Mover.AbleToMove = true;
        DragWhileStanding(256);
        // Unlike Ended, Canceled leaves the sideways speed as it was, even after the touch is
        // gone.
        Touch(TouchPhase.Canceled, 768);
        _scene.Touches.Lift();
        _scene.Frame();
        float speedAfterCancel = _scene.Mover.Rigidbody.Velocity.X;
        _scene.Frames(30);

        Assert.True(speedAfterCancel > 0f);
        Assert.Equal(speedAfterCancel, _scene.Mover.Rigidbody.Velocity.X);
        // The drag's target was 1 unit away, so passing 1.5 shows that the runner is no longer
        // steering towards it.
        Assert.True(RunnerX > 1.5f, $"kept drifting past the target, at {RunnerX}");

        Touch(TouchPhase.Began, 100);
        _scene.Frame();

        Assert.Equal(0f, _scene.Mover.Rigidbody.Velocity.X);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_held_steer_axis_moves_the_runner_at_a_steady_speed_up_to_a_drags_reach_and_letting_go_stops_it(float axis)
    {
        _scene.Mover.AbleToMove = true;
        _scene.Touches.Steer = axis;
        _scene.Frame();
        Assert.Equal(axis * PlayerMover.AxisSideSpeed, _scene.Mover.Rigidbody.Velocity.X);

        // Two seconds are ample to reach the limit, half of the 4 units of travel, where the
        // runner must stay although the axis is still held.
        _scene.Frames(100);
        // A drag from the middle of the screen reaches half the sideways travel of a full view width.
        Assert.Equal(axis * TestScene.SideMovementLength / 2f, RunnerX, 1e-3f);

        // Five frames must bring it more than 0.5 back from the edge: time spent pushing against
        // the limit may not delay the turn.
        _scene.Touches.Steer = -axis;
        _scene.Frames(5);
        Assert.True(MathF.Abs(RunnerX) < TestScene.SideMovementLength / 2f - 0.5f, $"turned back, the runner stands at x {RunnerX}");
        _scene.Touches.Steer = 0f;
        _scene.Frame();
        float whereLetGo = RunnerX;
        _scene.Frames(10);
        Assert.Equal(whereLetGo, RunnerX);
    }

    [Fact]
    public void A_finger_on_the_screen_steers_instead_of_a_held_axis()
    {
        _scene.Mover.AbleToMove = true;
        // Axis and finger pull opposite ways, so the sign of the speed alone tells which one won.
        _scene.Touches.Steer = 1f;
        DragWhileStanding(-256);

        Touch(TouchPhase.Stationary, 256);

        Assert.True(_scene.Mover.Rigidbody.Velocity.X < 0f, $"the finger drags left, the runner goes at {_scene.Mover.Rigidbody.Velocity.X}");
    }
}
