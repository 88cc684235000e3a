/*
 * Drives a World by hand, one Step call per frame, to pin down when routines resume and how many
 * physics steps a frame runs. The routine tests start an iterator on an Owner component, and each
 * resume appends to a shared journal, so the journal's length and text show how far the iterator
 * got. The frame loop tests feed frame times to a fresh world and read its physics step count.
 */
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Scene;

public sealed class RoutineTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _journal = new();
    private readonly Owner _owner;

    public RoutineTests()
    {
        _owner = _world.CreateObject("owner").AddComponent<Owner>();
        // Completes one empty frame, so the tests begin with FrameCount at 1, the number the
        // journal texts expect.
        _world.Step(0f);
    }

    public void Dispose() => _world.Dispose();

    internal sealed class Owner : Component;

    private IEnumerator<WaitFor> Steps(WaitFor wait, int count)
    {
        // Writes count entries plus a final "done", which needs one more resume after the last
        // wait. A large count keeps "done" out of reach.
        for (int i = 0; i < count; i++)
        {
            _journal.Add($"step {i} at frame {_world.FrameCount}");
            yield return wait;
        }
        _journal.Add("done");
    }

    [Fact]
    public void Starting_runs_the_first_step_before_returning()
    {
        var routine = _owner.StartRoutine(Steps(WaitFor.NextFrame, 2));
        Assert.Equal(["step 0 at frame 1"], _journal);
        Assert.True(routine.IsRunning);

        _world.Step(0.01f);
        _world.Step(0.01f);
        // Step 1 also reads frame 1 because FrameCount still holds the old value while routines
        // resume and goes up later in Step.
        Assert.Equal(["step 0 at frame 1", "step 1 at frame 1", "done"], _journal);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Physics_step_waits_resume_after_each_physics_step()
    {
        _owner.StartRoutine(Steps(WaitFor.NextPhysicsStep, 5));
        _world.Step(0.05f); // two physics steps
        // One entry comes from the start itself and one from each of the two physics steps.
        Assert.Equal(3, _journal.Count);
    }

    [Fact]
    public void Seconds_count_scaled_game_time_and_never_end_at_time_scale_zero()
    {
        // 0.25 and 0.125 are exact in binary, so two steps at normal scale end the wait with no
        // rounding doubt.
        _owner.StartRoutine(Steps(WaitFor.Seconds(0.25f), 1));
        _world.Step(0.125f);
        Assert.Single(_journal);
        _world.TimeScale = 0f;
        for (int i = 0; i < 10; i++) _world.Step(0.125f);
        Assert.Single(_journal);
        _world.TimeScale = 1f;
        _world.Step(0.125f);
        Assert.Equal("done", _journal[^1]);
    }

    [Fact]
    public void A_stopped_routine_never_resumes()
    {
        var routine = _owner.StartRoutine(Steps(WaitFor.NextFrame, 5));
        _owner.StopRoutine(routine);
        for (int i = 0; i < 3; i++) _world.Step(0.01f);
        Assert.Single(_journal);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside_its_step()
    {
        Routine? self = null;
        IEnumerator<WaitFor> StopsItself()
        {
            // StartRoutine runs the iterator up to here before it returns, so without this wait
            // self would still be null at the Stop call.
            yield return WaitFor.NextFrame;
            _journal.Add("stopping");
            self!.Stop();
            yield return WaitFor.NextFrame;
            _journal.Add("never");
        }
        self = _owner.StartRoutine(StopsItself());
        _world.Step(0.01f);
        _world.Step(0.01f);
        Assert.Equal(["stopping"], _journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routines_end_when_the_owner_is_destroyed_or_deactivated(bool destroy)
    {
        var routine = _owner.StartRoutine(Steps(WaitFor.NextFrame, 5));
        if (destroy) _world.Destroy(_owner.GameObject);
        else _owner.GameObject.SetActive(false);
        _world.Step(0.01f);
        Assert.False(routine.IsRunning);
        Assert.Single(_journal);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        _owner.StartRoutine(Steps(WaitFor.NextFrame, 1));
        _owner.Enabled = false;
        _world.Step(0.01f);
        Assert.Equal("done", _journal[^1]);
    }
}

public sealed class FrameLoopTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(10f, 16)] // a hitch counts as a third of a second
    [InlineData(float.NaN, 0)]
    public void Physics_steps_run_from_the_accumulated_capped_frame_time(float frame, long expectedSteps)
    {
        _world.Step(frame);
        Assert.Equal(expectedSteps, _world.PhysicsStepCount);
    }

    [Fact]
    public void Leftover_time_carries_into_the_next_frame()
    {
        _world.Step(0.015f);
        Assert.Equal(0, _world.PhysicsStepCount);
        // 0.015 twice makes 0.03, enough for one step of 0.02 with 0.01 left over.
        _world.Step(0.015f);
        Assert.Equal(1, _world.PhysicsStepCount);
    }
}
