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

    internal Routine(Component owner, IEnumerator<WaitFor> body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal double ResumeAt { get; set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Routines?.Remove(this);
        // A routine may stop itself from inside its own step; its body is disposed once that step returns.
        if (!_isAdvancing) _body.Dispose();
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

/// <summary>Resumes routines at the three points of the frame where they may wait.</summary>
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
        (owner.Routines ??= new List<Routine>()).Add(routine);
        Step(routine);
        return routine;
    }

    internal void ResumeFrameWaiters() => Resume(ref _waitingFrame, dueOnly: false);

    internal void ResumePhysicsWaiters() => Resume(ref _waitingPhysics, dueOnly: false);

    internal void ResumeSecondsWaiters() => Resume(ref _waitingSeconds, dueOnly: true);

    private void Resume(ref List<Routine> waiting, bool dueOnly)
    {
        (_resuming, waiting) = (waiting, _resuming);
        waiting.Clear();
        foreach (var routine in _resuming)
        {
            if (!routine.IsRunning) continue;
            if (dueOnly && _world.Time + SecondsTolerance < routine.ResumeAt) waiting.Add(routine);
            else Step(routine);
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
                _waitingFrame.Add(routine);
                break;
            case WaitKind.NextPhysicsStep:
                _waitingPhysics.Add(routine);
                break;
            default:
                routine.ResumeAt = _world.Time + next.Duration;
                _waitingSeconds.Add(routine);
                break;
        }
    }
}
