/*
 * Breaks one frame of a running game on purpose and checks that the exception reaches the caller
 * and that FrameFault's report names the level, the state and the throwing component.
 */
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Flow;

public sealed class FrameFaultTests
{
    [Fact]
    public void A_fault_escaping_a_frame_is_reported_with_the_level_and_the_state_play_stood_at()
    {
        using var scene = new TestScene(beforeLoad: scene => scene.Roots.Add(new GameObject("Broken")));
        scene.Frame();
        scene.World.Invoke(() => scene.Flow.EnterState(GameStates.InGame));
        // Added only once play has begun; a component that threw earlier would stop the setup
        // frame instead of the frame under test.
        scene.World.Roots.Single(root => root.Name == "Broken").AddComponent<ThrowsInUpdate>();

        var fault = Assert.Throws<InvalidOperationException>(() => scene.Frame());

        string report = FrameFault.Describe(scene.World, fault);
        Assert.StartsWith("A fault stopped the game at level 1 (Level-0), state InGame: System.InvalidOperationException: a broken component", report);
        Assert.Contains(nameof(ThrowsInUpdate), report);
    }

    private sealed class ThrowsInUpdate : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("a broken component");
    }
}
