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

    private const int Runs = 15;

    public static int Print()
    {
        string folder = AppContext.BaseDirectory;
        var game = Times(Path.Combine(folder, "Velmora.dll"), "--frames 1");
        var bare = Times(Path.Combine(folder, "Velmora.Bench.dll"), BareWindowSwitch);
        Console.WriteLine($"start to first frame and out, median of {Runs} fresh processes (ms)");
        Console.WriteLine("game  bare window  ratio");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{game,4:F0}  {bare,11:F0}  {game / bare,5:F2}"));
        return ExitCodes.Success;
    }

    public static int DrawBareWindow()
    {
        BareWindow.DrawOneFrame();
        return ExitCodes.Success;
    }

    private static double Times(string program, string arguments)
    {
        var times = new List<double>();
        // One unrecorded run first, so both are measured with the files in the disk cache.
        for (int run = 0; run <= Runs; run++)
        {
            var start = Stopwatch.GetTimestamp();
            using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{program}\" {arguments}")
            {
                UseShellExecute = false,
                Environment = { ["VELMORA_DATA_DIR"] = Path.Combine(Path.GetTempPath(), $"velmora-bench-start-{Environment.ProcessId}") },
            })!;
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} exited with {process.ExitCode}.");
            if (run > 0) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
