namespace Velmora.Platform.Scene;

public sealed partial class World
{
    /// <summary>Length of one physics step, in seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>A longer frame (a hitch, a breakpoint) counts as this long, so the physics loop cannot spiral.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Enough steps for a capped frame at double speed; time beyond them is dropped rather than owed to later frames.</summary>
    public const int MaxPhysicsStepsPerFrame = 34;

    private double _physicsAccumulator;

    /// <summary>Multiplies game time; 0 pauses the physics loop and waits for seconds.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game time of this frame (capped, scaled), in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Wall-clock time of this frame before scaling (still capped).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since the world began, at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Frames completed so far; during a frame, that frame's number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Whether <see cref="Step"/> is running a frame now.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>Whether a physics step is running now; <see cref="PhysicsStepCount"/> is then that step's number.</summary>
    internal bool IsInPhysicsStep { get; private set; }

    /// <summary>How far game time has gone past the last physics step, as a fraction of a step: what drawing interpolates by.</summary>
    public float PhysicsStepFraction => (float)Math.Clamp(_physicsAccumulator / FixedDeltaTime, 0.0, 1.0);

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Wall-clock time spent inside the physics library so far, for benchmarks.</summary>
    public TimeSpan PhysicsLibraryTime => _physics?.PhysicsLibraryTime ?? TimeSpan.Zero;

    /// <summary>Bytes the physics library's own steps allocated so far (its contact bookkeeping), for benchmarks and tests that tell ours apart.</summary>
    public long PhysicsLibraryAllocatedBytes => _physics?.PhysicsLibraryAllocatedBytes ?? 0;

    /// <summary>Wall-clock time spent in whole physics steps so far (the library's share included, trigger handlers not), for benchmarks.</summary>
    public TimeSpan PhysicsStepTime => _physics?.StepTime ?? TimeSpan.Zero;

    /// <summary>Trigger pairs the physics has tested for an overlap so far, for benchmarks and tests.</summary>
    public long PhysicsPairTests => _physics?.PairTests ?? 0;

    /// <summary>Advances the world by one frame of <paramref name="frameSeconds"/>; the host, tests and benchmarks all drive it this way.</summary>
    public void Step(float frameSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var outer = EnterActing();
        try
        {
            RunFrame(frameSeconds);
        }
        finally
        {
            s_running = outer;
        }
    }

    private void RunFrame(float frameSeconds)
    {
        UnscaledDeltaTime = float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0f, MaxFrameTime) : 0f;
        DeltaTime = UnscaledDeltaTime * Math.Max(TimeScale, 0f);
        Time += DeltaTime;
        IsInFrame = true;

        Input.BeginFrame();
        Ui.ProcessTouches(Input);
        Ui.ProcessActions(Input.Actions);
        RunPendingStarts();
        RunPhysicsSteps();
        RunPendingStarts();
        RunFrameSteps();
        Tweens.Advance(DeltaTime);
        Effects.Advance(DeltaTime);
        Routines.ResumeFrameWaiters();
        Routines.ResumeSecondsWaiters();
        DestroyPending();
        Store.Flush();
        FrameCount++;
        IsInFrame = false;
    }

    private void RunPhysicsSteps()
    {
        _physicsAccumulator += DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= FixedDeltaTime - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= FixedDeltaTime;
            steps++;
            RunPhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = Math.Min(_physicsAccumulator, FixedDeltaTime);
    }

    private void RunPhysicsStep()
    {
        IsInPhysicsStep = true;
        int count = _fixedUpdating.Count;
        for (int i = 0; i < count; i++)
        {
            var component = _fixedUpdating[i];
            if (IsRunning(component)) component.FixedUpdate();
        }
        _physics?.Step(FixedDeltaTime);
        Routines.ResumePhysicsWaiters();
        Rendering.MotionHistory.RecordStep(this, PhysicsStepCount);
        PhysicsStepCount++;
        IsInPhysicsStep = false;
    }

    private void RunFrameSteps()
    {
        int count = _updating.Count;
        for (int i = 0; i < count; i++)
        {
            var component = _updating[i];
            if (IsRunning(component)) component.Update();
        }
    }

    private static bool IsRunning(Component component) =>
        component.Stage == LifecycleStage.Started && component.IsLive && !component.GameObject.IsDestroyPending;
}
