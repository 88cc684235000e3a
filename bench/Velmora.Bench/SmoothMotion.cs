using Velmora;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;

namespace Velmora.Bench;

/// <summary>
/// How evenly the runner is drawn moving at common display rates: physics steps at 50 Hz, so undrawn it
/// jumps by a step or stands still from frame to frame; drawn between steps, every frame moves it alike.
/// </summary>
internal static class SmoothMotion
{
    private static readonly int[] DisplayRates = [60, 75, 144];

    public static void Print()
    {
        Console.WriteLine("runner's move per frame, spread (max - min) over 3 s of running:");
        foreach (int rate in DisplayRates)
        {
            var (stepped, drawn) = Measure(rate, seconds: 3);
            Console.WriteLine($"  {rate,3} Hz: {drawn:F4} units drawn, {stepped:F4} undrawn");
        }
    }

    private static (float Stepped, float Drawn) Measure(int rate, int seconds)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1);
        var world = session.World;
        float frameSeconds = 1f / rate;
        world.Step(frameSeconds);
        var runner = world.Services.Get<LevelManager>()!.Player.Transform;
        world.Invoke(() => world.Services.Get<GameFlow>()!.EnterState(GameStates.InGame));
        var frame = new SceneDrawList();
        float steppedMin = float.MaxValue, steppedMax = float.MinValue, drawnMin = float.MaxValue, drawnMax = float.MinValue;
        float lastStepped = 0f, lastDrawn = 0f;
        for (int i = 0; i < rate * seconds; i++)
        {
            world.Step(frameSeconds);
            frame.Collect(world);
            float drawn = TorsoZ(frame, runner);
            float stepped = runner.Position.Z;
            // The first frames are the start of the run, not its pace.
            if (i > rate / 4)
            {
                (steppedMin, steppedMax) = (MathF.Min(steppedMin, stepped - lastStepped), MathF.Max(steppedMax, stepped - lastStepped));
                (drawnMin, drawnMax) = (MathF.Min(drawnMin, drawn - lastDrawn), MathF.Max(drawnMax, drawn - lastDrawn));
            }
            (lastStepped, lastDrawn) = (stepped, drawn);
        }
        return (steppedMax - steppedMin, drawnMax - drawnMin);
    }

    private static float TorsoZ(SceneDrawList frame, Velmora.Platform.Scene.Transform runner)
    {
        foreach (var mesh in frame.Meshes)
        {
            if (mesh.Source is { GameObject.Name: "Torso" } torso && torso.Transform.Parent?.Parent == runner) return mesh.Model.M43;
        }
        throw new InvalidOperationException("The runner has no torso to follow.");
    }
}
