/*
 * Checks that a warmed-up physics step makes no managed allocations, even while bodies move and
 * trigger callbacks run. The scene holds crates, a trigger gate and a kinematic shuttle that
 * swings through it; Advance moves the shuttle and steps the physics once. The same Advance serves
 * for warming up and for measuring, so the measured steps repeat work already done.
 */
using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Physics;

public sealed class PhysicsStepTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Counts in a plain int, because a list of entries could grow and allocate during the
    /// measurement.
    /// </summary>
    private sealed class EntryCounter : Component
    {
        public int Count;

        protected internal override void OnTriggerEnter(Velmora.Platform.Physics.Collider other) => Count++;
    }

    [Fact]
    public void A_steady_step_allocates_nothing_while_bodies_move_and_triggers_fire()
    {
        _scene.Floor();
        // Spreads ten crates from x = -7 to 6.5 at three heights, 0.5, 1.5 and 2.5, beside the
        // shuttle's path.
        for (int i = 0; i < 10; i++) _scene.Body("Crate", new Vector3(i * 1.5f - 7f, 0.5f + i % 3, 3f));
        var gate = _scene.Box("Gate", new Vector3(0f, 1f, 0f), trigger: true);
        var counter = gate.AddComponent<EntryCounter>();
        var shuttle = _scene.Body("Shuttle", new Vector3(0f, 1f, -2f), new Vector3(0.5f), gravity: false);
        shuttle.IsKinematic = true;
        _scene.Box("Sensor", shuttle.Transform.Position, new Vector3(0.8f), parent: shuttle.Transform, trigger: true);
        var physics = _scene.World.Physics!;
        int step = 0;
        void Advance()
        {
            // Back and forth through the gate, about once a second.
            shuttle.Transform.Position = new Vector3(0f, 1f, 2f * MathF.Sin(step++ * World.FixedDeltaTime * 3f));
            physics.Step(World.FixedDeltaTime);
        }
        // The warm-up lets buffers grow and code be compiled before the count starts.
        for (int i = 0; i < 200; i++) Advance();
        int entriesBefore = counter.Count;

        long allocated = ThreadAllocations.Of(() =>
        {
            for (int i = 0; i < 300; i++) Advance();
        });

        // Without this check a shuttle that missed the gate would let the test pass without a
        // single trigger firing.
        Assert.True(counter.Count - entriesBefore >= 4, $"only {counter.Count - entriesBefore} entries while measuring");
        Assert.Equal(0, allocated);
    }
}
