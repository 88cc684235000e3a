/*
 * Prints one row of frame-time figures per scale, comparing the game with a bare raylib loop. Each
 * scale gets its own content copy, a scripted session started from it and a physics peer.
 * RenderBenchmark.Run drives all three through two callbacks, one before and one after each game
 * frame, and returns the figures for the row. A failed run ends the table early with a non-zero
 * exit code.
 */
using System.Globalization;
using Velmora.Desktop.Benchmark;
using Velmora.Platform.Hosting;

namespace Velmora.Bench;

/// <summary>The render benchmark at each scale: the game drawn in an uncapped window, then the bare loop issuing the same draws.</summary>
internal static class RenderRun
{
    private const int ReplayDiffers = 1;

    public static int Print(BenchOptions options)
    {
        Console.WriteLine($"level {options.Level}, {options.Frames} drawn frames per scale, 1280x720");
        Console.WriteLine("drawing ratio: the game's mean frame without its world step (step ms), against the bare loop's");
        Console.WriteLine("with physics: each bare frame plus the headless peer (the bare library stepping the same bodies as often, asleep when the game's are, and its plain trigger pass): its mean, p99 and the game's ratios to them");
        Console.WriteLine("scale  meshes  texts  game mean ms  game p99 ms  bare mean ms  bare p99 ms  mean ratio  p99 ratio  step ms  drawing ratio  with physics mean ms  p99 ms  mean ratio  p99 ratio");
        foreach (int scale in options.Scales)
        {
            // Disposal runs in reverse order, so the session started from this folder is disposed
            // before the folder is deleted.
            using var content = ScaledContent.Create(options.Level, scale);
            using var play = ScriptedPlay.Start(content.Directory);
            using var peer = new BarePhysicsPeer(withTriggers: true);
            RenderFigures f;
            try
            {
                // Both callbacks run outside the timed part of a game frame, so restarting a lap
                // or stepping the peer adds nothing to the game's figures.
                f = RenderBenchmark.Run(play.World, GameStartup.Game.Art, options.Frames, HeadlessRun.FrameSeconds, () => play.RestartIfLapOver(), steps =>
                {
                    // StepTime accumulates over the run, so the difference is this frame's share:
                    // going from 12.0 to 12.4 ms returns 0.4.
                    var before = peer.StepTime;
                    peer.Follow(play.World, steps);
                    return (peer.StepTime - before).TotalMilliseconds;
                });
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"Velmora.Bench: {e.Message}");
                return ReplayDiffers;
            }
            // Field widths match the heading's columns, so change both together.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scale,4}x  {f.MeshesPerFrame,6:F0}  {f.TextsPerFrame,5:F0}  {f.Game.Mean,12:F3}  {f.Game.Percentile99,11:F3}  {f.Bare.Mean,12:F3}  {f.Bare.Percentile99,11:F3}  {f.Game.Mean / f.Bare.Mean,10:F2}  {f.Game.Percentile99 / f.Bare.Percentile99,9:F2}  {f.StepMean,7:F3}  {f.DrawingRatio,13:F2}  {f.BareWithPhysics.Mean,20:F3}  {f.BareWithPhysics.Percentile99,6:F3}  {f.Game.Mean / f.BareWithPhysics.Mean,10:F2}  {f.Game.Percentile99 / f.BareWithPhysics.Percentile99,9:F2}"));
        }
        return ExitCodes.Success;
    }
}
