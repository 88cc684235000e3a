using System.Diagnostics;
using System.Globalization;
using Velmora.Desktop.Benchmark;
using Velmora.Platform.Hosting;

namespace Velmora.Bench;

/// <summary>
/// Start to first frame: the game's own program run to its first frame and out, beside a bare raylib program
/// that opens the same window and draws one frame, each a fresh process started the same way.
/// </summary>
internal static class StartRun
{
    public const string BareWindowSwitch = "--bare-window";

    private const int Runs = 21;

    public static int Print()
    {
        string folder = AppContext.BaseDirectory;
        var game = new List<double>();
        var bare = new List<double>();
        // The two take turns, so that both meet the same load of the machine; one unrecorded turn first puts the
        // files of both in the disk cache.
        for (int run = 0; run <= Runs; run++)
        {
            double gameTime = Time(Path.Combine(folder, "Velmora.dll"), "--frames 1");
            double bareTime = Time(Path.Combine(folder, "Velmora.Bench.dll"), BareWindowSwitch);
            if (run == 0) continue;
            game.Add(gameTime);
            bare.Add(bareTime);
        }
        double gameMedian = Median(game), bareMedian = Median(bare);
        Console.WriteLine($"start to first frame and out, median of {Runs} fresh processes each (ms)");
        Console.WriteLine("game  bare window  ratio");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{gameMedian,4:F0}  {bareMedian,11:F0}  {gameMedian / bareMedian,5:F2}"));
        return ExitCodes.Success;
    }

    public static int DrawBareWindow()
    {
        BareWindow.DrawOneFrame();
        return ExitCodes.Success;
    }

    private static double Time(string program, string arguments)
    {
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{program}\" {arguments}")
        {
            UseShellExecute = false,
            Environment = { ["VELMORA_DATA_DIR"] = Path.Combine(Path.GetTempPath(), $"velmora-bench-start-{Environment.ProcessId}") },
        })!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} exited with {process.ExitCode}.");
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }
}
