using System.Globalization;
using Velmora.Desktop.Benchmark;
using Velmora.Platform.Hosting;

namespace Velmora.Bench;

/// <summary>The render benchmark at each scale: the game drawn in an uncapped window, then the bare loop issuing the same draws.</summary>
internal static class RenderRun
{
    public static int Print(BenchOptions options)
    {
        Console.WriteLine($"level {options.Level}, {options.Frames} drawn frames per scale, 1280x720");
        Console.WriteLine("scale  meshes  texts  game mean ms  game p99 ms  bare mean ms  bare p99 ms  mean ratio  p99 ratio");
        foreach (int scale in options.Scales)
        {
            using var content = ScaledContent.Create(options.Level, scale);
            using var play = ScriptedPlay.Start(content.Directory);
            var f = RenderBenchmark.Run(play.World, options.Frames, HeadlessRun.FrameSeconds, () => play.RestartIfLapOver());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scale,4}x  {f.MeshesPerFrame,6:F0}  {f.TextsPerFrame,5:F0}  {f.Game.Mean,12:F3}  {f.Game.Percentile99,11:F3}  {f.Bare.Mean,12:F3}  {f.Bare.Percentile99,11:F3}  {f.Game.Mean / f.Bare.Mean,10:F2}  {f.Game.Percentile99 / f.Bare.Percentile99,9:F2}"));
        }
        return ExitCodes.Success;
    }
}
