/*
 * Runs two child processes one after the other, a replayed game and a bare drawing scene, and
 * compares the highest resident memory each reached. The parent first records a run into a
 * temporary folder, then starts each child with dotnet and polls its /proc entries until it exits.
 * Each poll yields a peak kept by the kernel and a breakdown by mapping; the last usable poll
 * becomes a table row. The bare child is this same benchmark program, started with a switch that
 * leads back into this class.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Autoplay;
using Velmora.Desktop.Benchmark;
using Velmora.Platform.Hosting;

namespace Velmora.Bench;

/// <summary>
/// Peak memory over a minute: the game's own program playing a level back from an autoplayed recording and then
/// standing on its result screen, beside a bare raylib program drawing as many meshes with the same font for as long.
/// Both are fresh processes; their resident memory is sampled from the system as they run.
/// </summary>
internal static class MemoryRun
{
    public const string BareSceneSwitch = "--bare-scene";

    private const int Frames = 60 * 60;
    private const int BareMeshes = 60;
    private static readonly TimeSpan Sample = TimeSpan.FromMilliseconds(100);

    public static int Print(BenchOptions options)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("Velmora.Bench: the memory benchmark reads /proc, which only Linux has.");
            return ExitCodes.Usage;
        }
        string folder = AppContext.BaseDirectory;
        // Holds the recording and also serves both children as their data directory; the finally
        // block removes it when a run throws too.
        string work = Directory.CreateTempSubdirectory("velmora-bench-memory-").FullName;
        try
        {
            string replay = Path.Combine(work, "run.replay.json");
            // The autoplay happens in this process, so its memory stays out of the game child's
            // figures.
            GameRun.Play(options.Level, Skill.Regular, seed: 1).Recording.Save(replay);
            var game = Measure(Path.Combine(folder, "Velmora.dll"), $"--replay \"{replay}\" --frames {Frames}", work);
            var bare = Measure(Path.Combine(folder, "Velmora.Bench.dll"), $"{BareSceneSwitch} {Frames}", work);
            Console.WriteLine($"peak resident memory over {Frames / 60} s (MiB): the game playing level {options.Level} back, then on its result screen;");
            Console.WriteLine($"bare: a raylib window drawing {BareMeshes} meshes and texts in the game's font at 60 Hz");
            Console.WriteLine("program  peak  ratio  " + string.Join("  ", Usage.Kinds));
            Console.WriteLine(Row("game", game, bare));
            Console.WriteLine(Row("bare", bare, bare));
            return ExitCodes.Success;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    public static int DrawBareScene(int frames)
    {
        BareWindow.DrawMeshesAndTexts(BareMeshes, frames);
        return ExitCodes.Success;
    }

    private static string Row(string name, Usage usage, Usage bare) =>
        string.Create(CultureInfo.InvariantCulture, $"{name,7}  {usage.PeakMiB,4:F0}  {usage.PeakMiB / bare.PeakMiB,5:F2}  ")
        + string.Join("  ", usage.KindMiB.Select((mib, i) => string.Create(CultureInfo.InvariantCulture, $"{mib.ToString("F1", CultureInfo.InvariantCulture).PadLeft(Usage.Kinds[i].Length)}")));

    private static Usage Measure(string program, string arguments, string dataDirectory)
    {
        using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{program}\" {arguments}")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["VELMORA_DATA_DIR"] = dataDirectory },
        })!;
        // The output is thrown away but still has to be read: a child writing to a full redirected
        // pipe would block and never exit.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var peak = new Usage(0, new double[Usage.Kinds.Length]);
        // The timed wait is also the sampling clock: it returns false after 100 ms while the child
        // runs, and true ends the loop.
        while (!process.WaitForExit(Sample))
        {
            // The kernel's peak never falls, so >= keeps moving to the latest sample even when the
            // peak is unchanged. The breakdown is therefore from late in the run and need not add
            // up to the peak. A status without a peak line reads as 0 and cannot replace a
            // positive one.
            if (Usage.Read(process.Id) is { } now && now.PeakMiB >= peak.PeakMiB) peak = now;
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} exited with {process.ExitCode}.");
        return peak;
    }

    /// <summary>A process's peak resident memory so far, and its resident memory now by what it maps.</summary>
    private sealed record Usage(double PeakMiB, double[] KindMiB)
    {
        public static readonly string[] Kinds = ["graphics driver", "runtime libs", "assemblies", "native heap", "anonymous", "other"];

        public static Usage? Read(int processId)
        {
            try
            {
                double peak = 0;
                foreach (string line in File.ReadLines($"/proc/{processId}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line) / 1024;
                }
                var kinds = new double[Kinds.Length];
                int kind = Kinds.Length - 1;
                foreach (string line in File.ReadLines($"/proc/{processId}/smaps"))
                {
                    // A mapping starts with a header such as "7f10a000-7f10b000 r-xp ..."; the Rss
                    // line below it is added to that header's kind. Field names like
                    // "AnonHugePages:" also begin with a hex digit, so the hyphen is needed to
                    // tell them apart.
                    if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-')) kind = KindOf(line);
                    else if (line.StartsWith("Rss:", StringComparison.Ordinal)) kinds[kind] += Kilobytes(line) / 1024;
                }
                return new Usage(peak, kinds);
            }
            catch (IOException)
            {
                // The child can exit between the wait and the read, taking its /proc files with
                // it; null makes the caller skip this sample.
                return null;
            }
        }

        /// <summary>
        /// Returns an index into Kinds, so the numbers here must follow that array's order. The
        /// first match wins: a .dll under a dotnet folder fails the ".so" test and counts as an
        /// assembly.
        /// </summary>
        private static int KindOf(string mapping)
        {
            // The limit of six keeps a path containing spaces whole in the last field; a mapping
            // without a name has only five.
            string[] fields = mapping.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            string name = fields.Length > 5 ? fields[5].Trim() : "";
            if (name.Contains("/dri/") || name.Contains("libLLVM") || name.Contains("libGL") || name.Contains("libgallium")) return 0;
            if (name.Contains("dotnet") && name.Contains(".so")) return 1;
            if (name.EndsWith(".dll", StringComparison.Ordinal)) return 2;
            if (name == "[heap]") return 3;
            if (name.Length == 0 || name.StartsWith("[anon", StringComparison.Ordinal) || name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) return 4;
            return 5;
        }

        /// <summary>
        /// Takes the second field: "VmHWM:   204800 kB" gives 204800, which the callers divide by
        /// 1024 to get 200 MiB.
        /// </summary>
        private static double Kilobytes(string line) =>
            double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
}
