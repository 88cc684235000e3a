/*
 * Starts a routine from five places, inside and outside a frame, with three kinds of wait, and
 * checks when it goes on. Arrange sets up the place, which calls StartTimedRoutine at once or
 * during a later World.Step; that notes the frame and step counts and starts Timed on the one
 * shared Starter. Timed waits and notes the counts again. The test steps the world until the
 * second note exists and compares the two.
 */
using System.Numerics;
using Velmora.Platform.Input;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.Tests.Platform.Physics;
using Velmora.Tests.Platform.UI;

namespace Velmora.Tests.Platform.Scene;

/// <summary>A wait ends in the frame or physics step after the one it began in, wherever the routine was started.</summary>
public sealed class RoutineTimingTests : IDisposable
{
    public enum Origin { BetweenFrames, ButtonClick, FrameStep, PhysicsStep, TriggerHandler }

    public enum Wait { NextFrame, NextPhysicsStep, ZeroSeconds }

    private readonly PhysicsScene _scene = new();
    private readonly ScriptedTouches _touches = new();
    /// <summary>
    /// Null until the routine has started, and so also the mark that lets StartTimedRoutine ignore
    /// later calls.
    /// </summary>
    private (long Frame, long Step)? _startedAt;
    private (long Frame, long Step)? _resumedAt;
    private Starter _starter = null!;
    private Wait _wait;

    public void Dispose() => _scene.Dispose();

    private World World => _scene.World;

    /// <summary>
    /// Pairs every origin with every wait: 5 times 3, or 15 cases.
    /// </summary>
    public static TheoryData<Origin, Wait> Cases()
    {
        var cases = new TheoryData<Origin, Wait>();
        foreach (var origin in Enum.GetValues<Origin>())
            foreach (var wait in Enum.GetValues<Wait>())
                cases.Add(origin, wait);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wait_resumes_no_earlier_than_the_next_frame_or_step(Origin origin, Wait wait)
    {
        _wait = wait;
        _starter = World.CreateObject("starter").AddComponent<Starter>();
        _starter.Begin = StartTimedRoutine;
        World.Input.Source = _touches;
        World.Step(World.FixedDeltaTime);
        Arrange(origin);

        // The limit of 100 frames turns a routine that never starts or resumes into a failure with
        // a message instead of an endless loop.
        for (int frame = 0; frame < 100 && _resumedAt is null; frame++) World.Step(World.FixedDeltaTime);

        var (startFrame, startStep) = _startedAt ?? throw new Xunit.Sdk.XunitException("never started");
        var (resumeFrame, resumeStep) = _resumedAt ?? throw new Xunit.Sdk.XunitException("never resumed");
        // Between frames the count already has the value the next frame will run under. A routine
        // started at 7 between frames thus resumes at 7, while one started inside frame 7 resumes
        // at 8.
        bool startedInFrame = origin != Origin.BetweenFrames;
        // The step count works alike: a click or an update lies outside the physics steps, so the
        // wait ends in the step that the count already names.
        bool startedInStep = origin is Origin.PhysicsStep or Origin.TriggerHandler;
        // Zero seconds is judged like NextFrame, so even an empty wait gives up the rest of the
        // frame.
        if (wait == Wait.NextPhysicsStep)
            Assert.Equal(startStep + (startedInStep ? 1 : 0), resumeStep);
        else
            Assert.Equal(startFrame + (startedInFrame ? 1 : 0), resumeFrame);
    }

    private void Arrange(Origin origin)
    {
        switch (origin)
        {
            case Origin.BetweenFrames:
                StartTimedRoutine();
                break;
            case Origin.ButtonClick:
                var button = World.Canvas("canvas").Box("button", 200, 100);
                button.Filled(1);
                button.AddComponent<Button>().OnClick += StartTimedRoutine;
                _touches.Queue(UiFixture.Began(640, 360));
                _touches.Queue(UiFixture.Ended(640, 360));
                break;
            case Origin.FrameStep:
                // The flag stays set, so Update calls Begin again in later frames;
                // StartTimedRoutine lets the first call through.
                _starter.StartInNextUpdate = true;
                break;
            case Origin.PhysicsStep:
                _starter.StartInNextFixedUpdate = true;
                break;
            case Origin.TriggerHandler:
                var gate = _scene.Box("gate", Vector3.Zero, trigger: true);
                gate.AddComponent<Starter>().Begin = StartTimedRoutine;
                var ball = _scene.Body("ball", new Vector3(0f, 0f, -1.5f), new Vector3(0.5f), gravity: false);
                // At 10 units a second the ball covers the 1.5 units to the gate's centre in 0.15
                // s, well within the frame limit. With gravity off it flies straight at the gate.
                ball.Velocity = new Vector3(0f, 0f, 10f);
                break;
        }
    }

    private void StartTimedRoutine()
    {
        if (_startedAt is not null) return;
        _startedAt = (World.FrameCount, World.PhysicsStepCount);
        _starter.StartRoutine(Timed());
    }

    private IEnumerator<WaitFor> Timed()
    {
        yield return _wait switch
        {
            Wait.NextFrame => WaitFor.NextFrame,
            Wait.NextPhysicsStep => WaitFor.NextPhysicsStep,
            _ => WaitFor.Seconds(0f),
        };
        _resumedAt = (World.FrameCount, World.PhysicsStepCount);
    }

    private sealed class Starter : Component
    {
        public Action? Begin;
        public bool StartInNextUpdate;
        public bool StartInNextFixedUpdate;

        protected internal override void Update()
        {
            if (StartInNextUpdate) Begin?.Invoke();
        }

        protected internal override void FixedUpdate()
        {
            if (StartInNextFixedUpdate) Begin?.Invoke();
        }

        protected internal override void OnTriggerEnter(Collider other) => Begin?.Invoke();
    }
}
