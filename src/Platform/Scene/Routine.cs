namespace Velmora.Platform.Scene;

internal enum WaitKind { NextFrame, NextPhysicsStep, Seconds }

/// <summary>What a routine waits for before its next step.</summary>
public readonly struct WaitFor
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;

    private WaitFor(WaitKind kind, float duration)
    {
        Kind = kind;
        Duration = duration;
    }

    public static WaitFor NextFrame => new(WaitKind.NextFrame, 0f);

    public static WaitFor NextPhysicsStep => new(WaitKind.NextPhysicsStep, 0f);

    /// <summary>Seconds of scaled game time: with a time scale of 0 the wait never ends.</summary>
    public static WaitFor Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}

/// <summary>Handle of a running routine. Once stopped or finished it never resumes.</summary>
public sealed class Routine
{
    private readonly IEnumerator<WaitFor> _body;
    private bool _isAdvancing;
    // Neighbours among the owner's running routines, started before and after this one.
    private Routine? _previousOfOwner;
    private Routine? _nextOfOwner;

    internal Routine(Component owner, IEnumerator<WaitFor> body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The first frame (or, for a physics-step wait, the first physics step) the routine may resume in.</summary>
    internal long ResumeFrom { get; set; }

    /// <summary>Game time a wait for seconds ends at.</summary>
    internal double ResumeAt { get; set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        LeaveOwner();
        // A routine may stop itself from inside its own step; its body is disposed once that step returns.
        if (!_isAdvancing) _body.Dispose();
    }

    /// <summary>Joins the owner's running routines as the newest.</summary>
    internal void JoinOwner()
    {
        _previousOfOwner = Owner.LastRoutine;
        if (_previousOfOwner is not null) _previousOfOwner._nextOfOwner = this;
        Owner.LastRoutine = this;
    }

    private void LeaveOwner()
    {
        if (Owner.LastRoutine != this && _nextOfOwner is null) return;
        if (_nextOfOwner is null) Owner.LastRoutine = _previousOfOwner;
        else _nextOfOwner._previousOfOwner = _previousOfOwner;
        if (_previousOfOwner is not null) _previousOfOwner._nextOfOwner = _nextOfOwner;
        _previousOfOwner = _nextOfOwner = null;
    }

    /// <summary>Runs the next step; returns what it waits for, or null when it has ended.</summary>
    internal WaitFor? Advance()
    {
        _isAdvancing = true;
        bool hasNextStep;
        try
        {
            hasNextStep = _body.MoveNext();
        }
        finally
        {
            _isAdvancing = false;
        }
        if (hasNextStep && IsRunning) return _body.Current;
        if (IsRunning) Stop();
        else _body.Dispose();
        return null;
    }
}

/// <summary>
/// Resumes routines at the three points of the frame where they may wait. A wait always ends in a later
/// frame or step than the one it began in, wherever the routine was running: a click handler, a per-frame
/// step, a physics step or a trigger handler.
/// </summary>
public sealed class RoutineScheduler
{
    // Waits for seconds end a hair early rather than a frame late when frame times do not add up exactly.
    private const double SecondsTolerance = 1e-6;

    private readonly World _world;
    private List<Routine> _waitingFrame = new();
    private List<Routine> _waitingPhysics = new();
    private List<Routine> _waitingSeconds = new();
    private List<Routine> _resuming = new();

    internal RoutineScheduler(World world) => _world = world;

    internal Routine Start(Component owner, IEnumerator<WaitFor> body)
    {
        var routine = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.GameObject.IsDestroyPending)
        {
            routine.Stop();
            return routine;
        }
        routine.JoinOwner();
        Step(routine);
        return routine;
    }

    internal void ResumeFrameWaiters() => Resume(ref _waitingFrame, WaitKind.NextFrame);

    internal void ResumePhysicsWaiters() => Resume(ref _waitingPhysics, WaitKind.NextPhysicsStep);

    internal void ResumeSecondsWaiters() => Resume(ref _waitingSeconds, WaitKind.Seconds);

    private void Resume(ref List<Routine> waiting, WaitKind kind)
    {
        (_resuming, waiting) = (waiting, _resuming);
        waiting.Clear();
        long now = kind == WaitKind.NextPhysicsStep ? _world.PhysicsStepCount : _world.FrameCount;
        foreach (var routine in _resuming)
        {
            if (!routine.IsRunning) continue;
            bool due = now >= routine.ResumeFrom
                && (kind != WaitKind.Seconds || _world.Time + SecondsTolerance >= routine.ResumeAt);
            if (due) Step(routine);
            else waiting.Add(routine);
        }
        _resuming.Clear();
    }

    private void Step(Routine routine)
    {
        var wait = routine.Advance();
        if (wait is not { } next) return;
        switch (next.Kind)
        {
            case WaitKind.NextFrame:
                routine.ResumeFrom = NextFrame;
                _waitingFrame.Add(routine);
                break;
            case WaitKind.NextPhysicsStep:
                routine.ResumeFrom = _world.IsInPhysicsStep ? _world.PhysicsStepCount + 1 : _world.PhysicsStepCount;
                _waitingPhysics.Add(routine);
                break;
            default:
                routine.ResumeFrom = NextFrame;
                routine.ResumeAt = _world.Time + next.Duration;
                _waitingSeconds.Add(routine);
                break;
        }
    }

    // Between frames (a scene load, a test's direct call) the next frame is the one about to run.
    private long NextFrame => _world.IsInFrame ? _world.FrameCount + 1 : _world.FrameCount;
}
