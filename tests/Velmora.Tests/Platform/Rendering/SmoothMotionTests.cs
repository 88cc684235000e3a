/*
 * Plays one second of the actual game at several frame rates and measures how evenly the runner is
 * drawn. Each frame it takes the torso's z from the collected draw list and the runner's z from
 * its transform, and turns both into moves per frame. The spread of these lists, largest minus
 * smallest, must be wide for the stepped position and narrow for the drawn one and for the gap to
 * the camera.
 */
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Rendering;

/// <summary>Physics moves the runner at 50 Hz; drawn between steps, it moves evenly at the display's rate, and the camera with it.</summary>
public sealed class SmoothMotionTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void The_runner_is_drawn_moving_the_same_distance_every_frame_and_keeps_its_place_on_screen(int framesPerSecond)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1);
        var world = session.World;
        world.Step(1f / framesPerSecond);
        var runner = world.Services.Get<LevelManager>()!.Player.Transform;
        world.Invoke(() => world.Services.Get<GameFlow>()!.EnterState(GameStates.InGame));
        var frame = new SceneDrawList();
        var camera = Camera.Main(world)!;
        var drawnSteps = new List<float>();
        var steppedSteps = new List<float>();
        var behindCamera = new List<float>();
        float? lastDrawn = null, lastStepped = null;
        for (int i = 0; i < framesPerSecond; i++)
        {
            world.Step(1f / framesPerSecond);
            frame.Collect(world);
            // M43 is the z translation of a row-vector matrix. The ancestor check keeps out a
            // torso that belongs to some other figure.
            float drawn = frame.Meshes.First(mesh => mesh.Source is { GameObject.Name: "Torso" } torso && IsBelow(torso.Transform, runner)).Model.M43;
            float stepped = runner.Position.Z;
            // Skips the first eleven frames, so the start of the run is not measured and both last
            // values are already set.
            if (i > 10)
            {
                drawnSteps.Add(drawn - lastDrawn!.Value);
                steppedSteps.Add(stepped - lastStepped!.Value);
                // Framing moves the drawn view on purpose as the stack grows; what is measured here is the follow.
                behindCamera.Add(drawn - (frame.View!.Value.Position.Z - camera.DrawnOffset.Z));
            }
            (lastDrawn, lastStepped) = (drawn, stepped);
        }

        float Spread(List<float> values) => values.Max() - values.Min();
        // At 60 Hz some frames hold no 50 Hz step and others hold one, so the raw position stands
        // still or jumps. Without this check, a run where nothing needed smoothing would pass too.
        Assert.True(Spread(steppedSteps) > 0.05f, $"the steps themselves should be uneven at {framesPerSecond} Hz: {Spread(steppedSteps)}");
        Assert.True(Spread(drawnSteps) < 0.01f, $"drawn per-frame moves spread {Spread(drawnSteps)} at {framesPerSecond} Hz");
        Assert.True(Spread(behindCamera) < 0.01f, $"the runner's distance from the drawn camera spread {Spread(behindCamera)} at {framesPerSecond} Hz");
    }

    /// <summary>
    /// Walks up the parents to the root. A transform counts as below itself.
    /// </summary>
    private static bool IsBelow(Transform transform, Transform ancestor)
    {
        for (var node = transform; node is not null; node = node.Parent)
        {
            if (node == ancestor) return true;
        }
        return false;
    }
}
