/*
 * Checks when trigger colliders report an overlap, and to whom. Each test builds boxes in a
 * PhysicsScene, attaches TriggerLog components, lets simulated time pass with Run, and compares
 * the colliders in Entered with what the geometry demands. Code that must act during a run goes
 * into an EveryStep action, while changes between two Run calls are seen by the later one. A log
 * only grows within a test, so an expected count covers the whole play, including an overlap that
 * was there from the start.
 */
using System.Numerics;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Physics;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so no collider or log entry
    /// carries over from one InlineData row to the next.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public enum Play
    {
        PassThrough,
        PassThroughAndBack,
        GateDisabled,
        BallColliderDisabled,
        GateDisabledWhileBallInside,
        GateDestroyedThisFrame,
        KinematicBallMovedByCode,
        BallIsATrigger,
        StaticBallMovedIntoGate,
        StaticTriggerBallMovedIntoGate,
    }

    /// <summary>A 0.5 box "Ball" on the z axis meets a unit trigger "Gate" at the origin in different ways.</summary>
    [Theory]
    [InlineData(Play.PassThrough, 1)]
    [InlineData(Play.PassThroughAndBack, 2)]
    [InlineData(Play.GateDisabled, 0)]
    [InlineData(Play.BallColliderDisabled, 0)]
    [InlineData(Play.GateDisabledWhileBallInside, 2)]
    [InlineData(Play.GateDestroyedThisFrame, 0)]
    [InlineData(Play.KinematicBallMovedByCode, 1)]
    [InlineData(Play.BallIsATrigger, 1)]
    [InlineData(Play.StaticBallMovedIntoGate, 0)]
    [InlineData(Play.StaticTriggerBallMovedIntoGate, 0)]
    public void A_trigger_notifies_both_sides_once_for_each_overlap_that_begins(Play play, int expected)
    {
        var gate = _scene.Box("Gate", Vector3.Zero, trigger: true);
        // The half sizes, 0.5 and 0.25, make the two overlap while the ball's z is between -0.75
        // and 0.75. From -3 at speed 5 that lasts from about 0.45 s to 0.75 s.
        var ball = _scene.Box("Ball", new Vector3(0f, 0f, -3f), new Vector3(0.5f), trigger: play is Play.BallIsATrigger or Play.StaticTriggerBallMovedIntoGate);
        var gateLog = gate.AddComponent<TriggerLog>();
        var ballLog = ball.AddComponent<TriggerLog>();
        // The static plays leave the ball without a Rigidbody. Their expected 0 pins the rule that
        // two colliders without a body do not notify each other, even when both are triggers.
        bool moving = play is not (Play.StaticBallMovedIntoGate or Play.StaticTriggerBallMovedIntoGate);
        Rigidbody? body = null;
        if (moving)
        {
            body = ball.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = play == Play.KinematicBallMovedByCode;
            body.Velocity = new Vector3(0f, 0f, 5f);
        }

        switch (play)
        {
            case Play.PassThrough:
            case Play.BallIsATrigger:
                _scene.Run(1.2f);
                break;
            case Play.PassThroughAndBack:
                _scene.Run(1.2f);
                // By now the ball has travelled 6 units, to about z 3. It is clear of the gate, so
                // the way back begins a second overlap.
                body!.Velocity = -body.Velocity;
                _scene.Run(1.2f);
                break;
            case Play.GateDisabled:
                gate.GetComponent<BoxCollider>()!.Enabled = false;
                _scene.Run(1.2f);
                break;
            case Play.BallColliderDisabled:
                ball.GetComponent<BoxCollider>()!.Enabled = false;
                _scene.Run(1.2f);
                break;
            case Play.GateDisabledWhileBallInside:
                // 0.6 s at speed 5 brings the ball to the gate's centre, where it is stopped. The
                // short run with the collider off lets the overlap end, so switching it on again
                // begins a new one although nothing has moved.
                _scene.Run(0.6f);
                body!.Velocity = Vector3.Zero;
                var gateCollider = gate.GetComponent<BoxCollider>()!;
                gateCollider.Enabled = false;
                _scene.Run(0.1f);
                gateCollider.Enabled = true;
                _scene.Run(0.1f);
                break;
            case Play.GateDestroyedThisFrame:
                // Contact starts at z -0.75, so the gate is destroyed as the ball comes within 0.1
                // of it, and neither log may hear of the overlap. The condition stays true from
                // then on, so later runs of the action call Destroy again.
                ball.AddComponent<EveryStep>().Action = () =>
                {
                    // The frame whose step begins the overlap.
                    if (ball.Transform.Position.Z > -0.85f) _scene.World.Destroy(gate);
                };
                _scene.Run(1.2f);
                break;
            case Play.KinematicBallMovedByCode:
                // Each run of the action moves the ball 0.1, far less than the 1.5 units of z over
                // which the two overlap, so the ball cannot jump the gate between two poses.
                ball.AddComponent<EveryStep>().Action = () => ball.Transform.Position += new Vector3(0f, 0f, 0.1f);
                _scene.Run(1.2f);
                break;
            case Play.StaticBallMovedIntoGate:
            case Play.StaticTriggerBallMovedIntoGate:
                ball.Transform.Position = Vector3.Zero;
                _scene.Run(0.1f);
                break;
        }

        Assert.Equal(expected, gateLog.Entered.Count);
        Assert.Equal(expected, ballLog.Entered.Count);
        // Each side must be told of the other's collider, not its own. Where 0 entries are
        // expected the lambdas do not run, so GetComponent is not called on a destroyed gate.
        Assert.All(gateLog.Entered, other => Assert.Same(ball.GetComponent<BoxCollider>(), other));
        Assert.All(ballLog.Entered, other => Assert.Same(gate.GetComponent<BoxCollider>(), other));
    }

    public enum RestingPlay
    {
        StaysInside,
        BallGrowsIntoGate,
        GateMovedOntoBall,
        GateParentMovedOntoBall,
        GateMovedOffAndBack,
        TriggerBallAndGateMovedOffAndBack,
    }

    /// <summary>A 0.5 box "Ball" at rest (asleep after a while) and a unit trigger "Gate" on a static holder; only a change to one side can begin an overlap.</summary>
    [Theory]
    [InlineData(RestingPlay.StaysInside, 1)]
    [InlineData(RestingPlay.BallGrowsIntoGate, 1)]
    [InlineData(RestingPlay.GateMovedOntoBall, 1)]
    [InlineData(RestingPlay.GateParentMovedOntoBall, 1)]
    [InlineData(RestingPlay.GateMovedOffAndBack, 2)]
    [InlineData(RestingPlay.TriggerBallAndGateMovedOffAndBack, 2)]
    public void A_pair_at_rest_notifies_when_one_side_is_changed_by_code(RestingPlay play, int expected)
    {
        var holder = _scene.World.CreateObject("Holder");
        var gate = _scene.Box("Gate", Vector3.Zero, parent: holder.Transform, trigger: true);
        // In these plays the first run already logs one entry, so moving the gate off and back
        // brings the count to 2.
        bool inside = play is RestingPlay.StaysInside or RestingPlay.GateMovedOffAndBack or RestingPlay.TriggerBallAndGateMovedOffAndBack;
        var ball = _scene.Box("Ball", new Vector3(0f, 0f, inside ? 0f : -3f), new Vector3(0.5f), trigger: play == RestingPlay.TriggerBallAndGateMovedOffAndBack);
        ball.AddComponent<Rigidbody>().UseGravity = false;
        var gateLog = gate.AddComponent<TriggerLog>();
        _scene.Run(1.5f);

        switch (play)
        {
            case RestingPlay.BallGrowsIntoGate:
                // A side of 6 reaches 3 units each way, so from its centre at z -3 the ball
                // extends to z 0, past the gate's near face at -0.5.
                ball.GetComponent<BoxCollider>()!.Size = new Vector3(6f);
                break;
            case RestingPlay.GateMovedOntoBall:
                gate.Transform.Position = new Vector3(0f, 0f, -3f);
                break;
            case RestingPlay.GateParentMovedOntoBall:
                // Only the holder's transform is written, so the gate's move has to be noticed
                // through its parent.
                holder.Transform.Position = new Vector3(0f, 0f, -3f);
                break;
            case RestingPlay.GateMovedOffAndBack:
            case RestingPlay.TriggerBallAndGateMovedOffAndBack:
                gate.Transform.Position = new Vector3(0f, 5f, 0f);
                // A step has to run while the two are apart. Without it the gate would be back
                // before physics looked, and no overlap would have ended or begun.
                _scene.Run(0.1f);
                gate.Transform.Position = Vector3.Zero;
                break;
        }
        _scene.Run(0.5f);

        Assert.Equal(expected, gateLog.Entered.Count);
    }

    [Fact]
    public void A_collider_on_a_child_tells_its_body_too_and_never_triggers_on_its_own_body()
    {
        var gate = _scene.Box("Gate", Vector3.Zero, trigger: true);
        var gateLog = gate.AddComponent<TriggerLog>();
        var silent = gate.AddComponent<TriggerLog>();
        silent.Enabled = false;
        var ball = _scene.World.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0f, -3f);
        var shell = _scene.Box("Shell", ball.Transform.Position, new Vector3(0.5f), parent: ball.Transform);
        // Shell and sensor share a centre and overlap from the start, yet no log may show it, as
        // both belong to the ball's body. Their half sizes, 0.25 and 0.4, bring the sensor to the
        // gate at z -0.9 and the shell at -0.75.
        var sensor = _scene.Box("Sensor", ball.Transform.Position, new Vector3(0.8f), parent: ball.Transform, trigger: true);
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 5f);
        var ballLog = ball.AddComponent<TriggerLog>();
        var shellLog = shell.AddComponent<TriggerLog>();
        var sensorLog = sensor.AddComponent<TriggerLog>();

        _scene.Run(1.2f);

        var gateCollider = gate.GetComponent<BoxCollider>();
        // The larger sensor reaches the gate first.
        Assert.Equal(new Collider?[] { sensor.GetComponent<BoxCollider>(), shell.GetComponent<BoxCollider>() }, gateLog.Entered);
        Assert.Empty(silent.Entered);
        Assert.Equal(new Collider?[] { gateCollider }, shellLog.Entered);
        Assert.Equal(new Collider?[] { gateCollider }, sensorLog.Entered);
        // The body's object is told once for each child collider that enters, so the same gate is
        // listed twice.
        Assert.Equal(new Collider?[] { gateCollider, gateCollider }, ballLog.Entered);
    }

    [Fact]
    public void Entries_of_one_step_arrive_in_the_order_the_colliders_joined()
    {
        var names = new[] { "C", "A", "B" };
        foreach (var (name, i) in names.Select((name, i) => (name, i)))
        {
            _scene.Box(name, new Vector3(i * 2f, 0f, 0f), new Vector3(1f, 1f, 0.2f), trigger: true);
        }
        // The wall spans x -1 to 5 and so covers the triggers at 0, 2 and 4. It meets all three in
        // the same step, which leaves only the joining order to decide how the entries are sorted.
        var wall = _scene.Body("Wall", new Vector3(2f, 0f, -1f), new Vector3(6f, 1f, 0.2f), gravity: false);
        wall.Velocity = new Vector3(0f, 0f, 5f);
        var log = wall.GameObject.AddComponent<TriggerLog>();

        _scene.Run(0.4f);

        Assert.Equal(names, log.Entered.Select(other => other.GameObject.Name));
    }

    [Fact]
    public void A_fast_box_never_crosses_a_thin_trigger_unseen_nor_one_it_passes_beside()
    {
        const float speed = 20f;
        const int placements = 20;
        // Gate and mover overlap only while the mover is within 0.025 + 0.1 = 0.125 of the gate
        // along z, a stretch of 0.25. If one step travels further than that, the poses before and
        // after it can lie on opposite sides of the gate, and a test of poses alone would miss the
        // crossing.
        float stepTravel = speed * World.FixedDeltaTime;
        var crossing = new List<(TriggerLog Gate, Collider Mover)>();
        var passing = new List<TriggerLog>();
        for (int k = 0; k < placements; k++)
        {
            // Starts spread over one step's travel, so the mover's last pose before the gate takes every phase.
            float start = -1f - k * stepTravel / placements;
            crossing.Add(Lane(x: k * 3f, side: 0f));
            // The half widths add up to 0.5 + 0.1 = 0.6, so a mover 0.65 to the side passes with a
            // gap of 0.05. This catches a sweep that reaches too wide.
            passing.Add(Lane(x: 100f + k * 3f, side: 0.65f).Gate);

            (TriggerLog Gate, Collider Mover) Lane(float x, float side)
            {
                var gate = _scene.Box("Gate", new Vector3(x, 0f, 0f), new Vector3(1f, 1f, 0.05f), trigger: true);
                var mover = _scene.Body("Mover", new Vector3(x + side, 0f, start), new Vector3(0.2f), gravity: false);
                mover.Velocity = new Vector3(0f, 0f, speed);
                return (gate.AddComponent<TriggerLog>(), mover.GetComponent<BoxCollider>()!);
            }
        }

        _scene.Run(0.2f);

        Assert.All(crossing, lane => Assert.Equal(new[] { lane.Mover }, lane.Gate.Entered));
        Assert.All(passing, gate => Assert.Empty(gate.Entered));
    }

    [Fact]
    public void Movers_overtaking_and_meeting_one_another_each_enter_every_gate_on_their_way_once()
    {
        // Gates along one lane; movers in it at different speeds both ways, so the order along z changes step after step.
        var gates = Enumerable.Range(0, 6).Select(i =>
            _scene.Box($"Gate{i}", new Vector3(0f, 0f, i * 3f), new Vector3(1f, 1f, 0.1f), trigger: true).AddComponent<TriggerLog>()).ToList();
        // The first mover overtakes the second after 0.125 s at z -0.5, and the third meets the
        // first near z 9.4 and the second near z 4.8. ToList matters: a lazy sequence would create
        // new boxes each time it was read.
        var movers = new[] { (Start: -2f, Speed: 12f), (Start: -1f, Speed: 4f), (Start: 18f, Speed: -9f) }.Select((mover, i) =>
        {
            var body = _scene.Body($"Mover{i}", new Vector3(0f, 0f, mover.Start), new Vector3(0.3f), gravity: false);
            body.IsKinematic = true;
            body.GameObject.AddComponent<EveryStep>().Action = () =>
                body.Transform.Position += new Vector3(0f, 0f, mover.Speed * World.FixedDeltaTime);
            return body.GetComponent<BoxCollider>()!;
        }).ToList();

        // Long enough for the slowest mover to pass the last gate.
        _scene.Run(6f);

        // Both sides are sorted because the gates meet the movers in different orders: the third
        // mover reaches the gate at z 15 first and the one at z 0 last. A repeated entry would
        // still make the lists differ.
        var moverNames = movers.Select(mover => mover.GameObject.Name).Order();
        Assert.All(gates, gate => Assert.Equal(moverNames, gate.Entered.Select(other => other.GameObject.Name).Order()));
    }

    /// <summary>A scale of zero along an axis leaves the trigger a plane, a line or a point, which the ball still crosses.</summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_trigger_scaled_to_zero_along_an_axis_still_meets_a_box_passing_through_it(float x, float y, float z)
    {
        var gate = _scene.Box("Gate", Vector3.Zero, trigger: true);
        // With all three axes at zero only the ball's own size is left, so the overlap lasts while
        // its centre is within 0.25 of the origin, from about 0.55 s to 0.65 s.
        gate.Transform.LocalScale = new Vector3(x, y, z);
        var log = gate.AddComponent<TriggerLog>();
        var ball = _scene.Body("Ball", new Vector3(0f, 0f, -3f), new Vector3(0.5f), gravity: false);
        ball.Velocity = new Vector3(0f, 0f, 5f);

        _scene.Run(1.2f);

        Assert.Equal(new[] { ball.GetComponent<BoxCollider>()! }, log.Entered);
    }

    /// <summary>
    /// Pick-ups copied hundreds of times onto one spot: every zone overlaps every other pick-up. The first step
    /// enters each such pair once; after it nothing has changed, so no pair is tested again. (Such a level once
    /// took a minute over its first frames, its overlaps filed under a handful of hash values.)
    /// </summary>
    [Fact]
    public async Task A_heap_of_pick_ups_on_one_spot_enters_each_pair_once_and_then_tests_no_pair_while_it_lies_still()
    {
        const int count = 800;
        // The work runs as a task so that the wait below can time out. A timeout does not stop the
        // task, so it has its own scene, which Dispose of this class does not touch.
        var heap = Task.Run(() =>
        {
            using var scene = new PhysicsScene();
            var zones = new List<TriggerLog>();
            for (int i = 0; i < count; i++)
            {
                var body = scene.Body($"Pizza{i}", Vector3.Zero, new Vector3(0.9f, 0.25f, 0.9f), gravity: false);
                body.IsKinematic = true;
                var zone = scene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(1.5f, 1.25f, 1.5f), parent: body.Transform, trigger: true);
                zones.Add(zone.AddComponent<TriggerLog>());
            }
            scene.Run(World.FixedDeltaTime);
            long testsAfterFirstStep = scene.World.PhysicsPairTests;
            var entered = zones.Select(zone => zone.Entered.Count).ToList();
            scene.Run(0.5f);
            return (testsAfterFirstStep, Later: scene.World.PhysicsPairTests - testsAfterFirstStep, entered,
                EnteredLater: zones.Sum(zone => zone.Entered.Count) - entered.Sum());
        });

        // A guard against a hang only: the whole heap takes about a second.
        var (testsAfterFirstStep, later, entered, enteredLater) = await heap.WaitAsync(TimeSpan.FromMinutes(3));
        // Each zone with every other pick-up's box and zone; of two zones each is told of the other.
        Assert.All(entered, entries => Assert.Equal(2 * (count - 1), entries));
        // For 800 pick-ups that is 639,200 pairs of a zone and another's box plus 319,600 pairs of
        // zones, 958,800 in all. The sum leaves no room for a zone against its own box or for box
        // against box.
        Assert.Equal(count * (count - 1) + count * (count - 1) / 2, testsAfterFirstStep);
        Assert.Equal(0, later);
        Assert.Equal(0, enteredLater);
    }
}
